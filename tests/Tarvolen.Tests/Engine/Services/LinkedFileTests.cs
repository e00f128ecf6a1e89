using System.Diagnostics;
using Tarvolen.Engine.Services;

namespace Tarvolen.Tests.Engine.Services;

/// <summary>A kept file the player replaced by a symbolic link: followed to a regular file of theirs, else left alone.</summary>
public sealed class LinkedFileTests : IDisposable
{
    private readonly TempFolder m_data = new();
    private readonly TempFolder m_elsewhere = new();

    public void Dispose()
    {
        m_data.Dispose();
        m_elsewhere.Dispose();
    }

    private string Prefs => m_data.File(FilePreferenceStore.FILE_NAME);

    [Fact]
    public void ALinkToARegularFileOfThePlayersIsWrittenThroughAndStaysALink()
    {
        string target = m_elsewhere.File("synced-prefs.json");
        File.WriteAllText(target, "{\"COINS\": 40}");
        File.CreateSymbolicLink(Prefs, target);
        using var log = new LogCapture();

        var store = new FilePreferenceStore(m_data.Path);
        Assert.Equal(40, store.GetInt("COINS"));
        store.SetInt("COINS", 41);
        store.WaitForWrites();

        Assert.Null(store.SaveProblem);
        Assert.Equal(target, new FileInfo(Prefs).LinkTarget);
        Assert.Equal(41, FilePreferenceStore.Parse(File.ReadAllText(target))!["COINS"]);
        Assert.Equal(41, new FilePreferenceStore(m_data.Path).GetInt("COINS"));
        // The temporary file was made beside the target and renamed there; nothing is left of it.
        Assert.Equal(["synced-prefs.json"], Directory.GetFiles(m_elsewhere.Path).Select(Path.GetFileName));
        Assert.Equal(0, log.Errors + log.Warnings);
    }

    /// <summary>Where a link the game must not follow leads.</summary>
    [Theory]
    [InlineData("folder")]
    [InlineData("nothing")]
    [InlineData("someone else's file")]
    public void ALinkToAnythingElseIsRefusedWithAReasonAndLeftAsItIs(string what)
    {
        string target = m_elsewhere.File("target");
        if (what == "folder") Directory.CreateDirectory(target);
        if (what == "someone else's file")
        {
            // Only root can give a file away.
            if (Environment.UserName != "root") return;
            File.WriteAllText(target, "{\"COINS\": 40}");
            using var chown = Process.Start("chown", ["65534", target]);
            chown.WaitForExit();
            Assert.Equal(0, chown.ExitCode);
        }

        File.CreateSymbolicLink(Prefs, target);
        using var log = new LogCapture();

        var store = new FilePreferenceStore(m_data.Path);
        store.SetInt("COINS", 7);

        Assert.Contains("is a symbolic link to", store.SaveProblem);
        Assert.Equal(7, store.GetInt("COINS"));
        Assert.Equal(target, new FileInfo(Prefs).LinkTarget);
        if (what == "someone else's file") Assert.Equal("{\"COINS\": 40}", File.ReadAllText(target));
        Assert.Equal(1, log.Errors);
    }
}
