using Raylib_cs;
using Tarvolen.Desktop.Cli;
using Tarvolen.Tools;

namespace Tarvolen.Tests.Desktop;

public class DesktopTests
{
    [Theory]
    [InlineData(new string[0], null, null, false)]
    [InlineData(new[] { "--frames", "120", "--screenshot", "/tmp/a.png" }, 120, "/tmp/a.png", false)]
    [InlineData(new[] { "--screenshot", "a.png" }, 1, "a.png", false)]
    [InlineData(new[] { "--bench" }, 600, null, true)]
    public void WindowOptionsParse(string[] args, int? frames, string? screenshot, bool bench)
    {
        var options = HostArguments.Parse(args, 0, out var error);
        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(frames, options.Frames);
        Assert.Equal(screenshot, options.ScreenshotPath);
        Assert.Equal(bench, options.Bench);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "-3")]
    [InlineData("--screenshot")]
    [InlineData("--fullscreen")]
    public void BadWindowOptionsAreRefused(params string[] args)
    {
        Assert.Null(HostArguments.Parse(args, 0, out var error));
        Assert.NotNull(error);
    }

    [Fact]
    public void TheScreenshotCheckTellsAPictureFromAFlatFrame()
    {
        var dir = Directory.CreateTempSubdirectory("tarvolen-png");
        try
        {
            string flat = Path.Combine(dir.FullName, "flat.png");
            string picture = Path.Combine(dir.FullName, "picture.png");
            var image = Raylib.GenImageColor(64, 32, Color.SkyBlue);
            Assert.True(Raylib.ExportImage(image, flat));
            Raylib.ImageDrawRectangle(ref image, 10, 10, 20, 10, Color.DarkGreen);
            Assert.True(Raylib.ExportImage(image, picture));
            Raylib.UnloadImage(image);

            Assert.Equal(0, CheckPngCommand.Run([picture, "64", "32"], 0));
            Assert.Equal(1, CheckPngCommand.Run([flat, "64", "32"], 0));
            Assert.Equal(1, CheckPngCommand.Run([picture, "1280", "720"], 0));
            Assert.Equal(1, CheckPngCommand.Run([Path.Combine(dir.FullName, "missing.png"), "64", "32"], 0));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [DisplayFact]
    public void TheDemoRunsInAWindowAndSavesItsLastFrame()
    {
        string png = Path.Combine(Path.GetTempPath(), $"tarvolen-demo-{Environment.ProcessId}.png");
        try
        {
            Assert.Equal(0, DemoMode.Run(["--frames", "10", "--screenshot", png], 0));
            Assert.Equal(0, CheckPngCommand.Run([png, "1280", "720"], 0));
        }
        finally
        {
            File.Delete(png);
        }
    }

    [DisplayFact]
    public void TheDeveloperViewsRunOnTheWindowHostAndKeepOutOfThePlayersData()
    {
        var dir = Directory.CreateTempSubdirectory("tarvolen-views");
        try
        {
            foreach (var mode in new[] { "--ui-preview", "--coins-demo" })
            {
                string png = Path.Combine(dir.FullName, $"{mode.TrimStart('-')}.png");
                string data = Path.Combine(dir.FullName, $"data{mode}");
                Assert.Equal(0, CommandLine.Run([mode, "--frames", "5", "--screenshot", png, "--data-dir", data]));
                Assert.Equal(0, CheckPngCommand.Run([png, "1280", "720"], 0));
            }

            // The coins demo sets its own balance; it must never reach the player's stored coins.
            Assert.False(Directory.Exists(Path.Combine(dir.FullName, "data--coins-demo")));
            Assert.Equal(2, CommandLine.Run(["--coins-demo", "--frames"]));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
