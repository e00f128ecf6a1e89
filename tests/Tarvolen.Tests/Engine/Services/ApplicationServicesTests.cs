/*
 * Checks the application services through their recording version, which notes addresses instead
 * of opening a browser. It covers which addresses are let through and in what form, how quitting
 * is announced, and the shape of the version text.
 */
using Tarvolen.Engine.Services;

namespace Tarvolen.Tests.Engine.Services;

public class ApplicationServicesTests
{
    /// <summary>
    /// An accepted address is recorded in normalised form: trimmed, with scheme and host in lower
    /// case and a space escaped as %20, while the path keeps its case. Null means refused, which
    /// costs one warning.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("  http://example.com/a b\"c  ", "http://example.com/a%20b%22c")]
    [InlineData("HTTPS://Example.com/P?q=1&r=2", "https://example.com/P?q=1&r=2")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("/usr/bin/calculator", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("--help", null)]
    [InlineData("example.com", null)]
    [InlineData("", null)]
    public void OnlyWebAddressesAreOpened(string url, string? opened)
    {
        using var log = new LogCapture();
        var app = new RecordingApplicationServices("1.0.0");

        Assert.Equal(opened != null, app.OpenUrl(url));

        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, app.OpenedUrls);
        Assert.Equal(opened == null ? 1 : 0, log.Warnings);
    }

    [Fact]
    public void QuitSetsTheFlagAndTellsTheHostOnce()
    {
        var app = new RecordingApplicationServices("1.2.3");
        int told = 0;
        app.Quitting += () => told++;

        app.Quit();
        // A repeated Quit must not raise Quitting again.
        app.Quit();

        Assert.True(app.QuitRequested);
        Assert.Equal(1, told);
        Assert.Equal("1.2.3", app.Version);
    }

    [Fact]
    public void TheVersionTextIsTheBuildsVersionWithoutTheRevision() =>
        Assert.Matches(@"^\d+\.\d+\.\d+$", ApplicationServicesBase.VersionOf(typeof(IApplicationServices).Assembly));
}
