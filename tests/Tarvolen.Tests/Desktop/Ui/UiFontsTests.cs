/*
 * Checks how UiFonts.ReadOutput treats a child process, and whether the atlas covers what the
 * interface writes. The look-up tests run real shell scripts and expect the printed text, or null
 * when the time limit passes or the program is missing. The last test starts a game and compares
 * its label texts and the bot names with UiFonts.Codepoints.
 */
using System.Diagnostics;
using Tarvolen.Desktop.Ui;

namespace Tarvolen.Tests.Desktop.Ui;

public class UiFontsTests
{
    /// <summary>
    /// Far shorter than the 600 and 20 second sleeps in the scripts, so those runs end by the limit
    /// and not by themselves.
    /// </summary>
    private static readonly TimeSpan s_limit = TimeSpan.FromMilliseconds(300);

    [Theory]
    [InlineData("printf /fonts/Face.ttf", "/fonts/Face.ttf")]
    // Much more than a pipe holds, on both outputs, is still read to the end.
    [InlineData("head -c 300000 /dev/zero | tr '\\0' a >&2; printf done", "done")]
    public void ALookUpThatFinishesGivesWhatItPrinted(string script, string expected) =>
        Assert.Equal(expected, UiFonts.ReadOutput("sh", ["-c", script], TimeSpan.FromSeconds(30)));

    [Theory]
    // Prints at once, then never ends.
    [InlineData("echo $$ > {0}; echo /fonts/Half.ttf; exec sleep 600")]
    // Ends, but leaves a child holding the output open.
    [InlineData("echo $$ > {0}; sleep 20 & echo /fonts/Half.ttf")]
    public async Task ALookUpThatDoesNotFinishInTimeIsGivenUpAndStopped(string script)
    {
        // The script writes its shell's process id here through $$. In the first script exec keeps
        // that id, so it also names the sleep that replaces the shell.
        using var folder = new TempFolder();
        string pidFile = folder.File("pid");

        // ReadOutput blocks, so it runs on another thread. If it ignored its limit, WaitAsync
        // would fail the test after 60 seconds instead of letting it hang.
        string? output = await Task.Run(() => UiFonts.ReadOutput("sh", ["-c", string.Format(script, pidFile)], s_limit))
            .WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Null(output);
        int pid = int.Parse(File.ReadAllText(pidFile).Trim());
        Assert.True(IsGone(pid), $"the look-up {pid} still runs");
    }

    [Fact]
    public void ALookUpProgramThatIsMissingGivesNothing() =>
        Assert.Null(UiFonts.ReadOutput("no-such-font-lookup-program", [], s_limit));

    private static bool IsGone(int pid)
    {
        // GetProcessById throws ArgumentException when no process has the id, which counts as
        // gone.
        try
        {
            using var process = Process.GetProcessById(pid);
            return process.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
    }

    [Fact]
    public void EveryCharacterTheInterfaceWritesHasAGlyphInTheAtlas()
    {
        // A character missing from the atlas draws as a question mark.
        var atlas = new HashSet<int>(UiFonts.Codepoints());
        using var game = Tarvolen.Tests.Game.GameFixture.Start().UntilReady();
        var scene = game.Host.Engine.Scenes.GetSceneByName(TARVOLEN.Content.MainScene.NAME)!;
        var texts = new List<string> { TARVOLEN.Content.BotNames.TEXT };
        // Inactive labels are included, since their text can be shown later in the game.
        foreach (var label in scene.FindComponents<Tarvolen.Engine.UI.UiLabel>(includeInactive: true)) texts.Add(label.PlainText);
        // Guards against an empty pass: with no labels found, the loop below would check next to
        // nothing.
        Assert.True(texts.Count > 100, $"only {texts.Count} texts found");
        foreach (string text in texts)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                // Runes are compared instead of chars, so a surrogate pair counts as one code
                // point. A newline needs no glyph.
                if (rune.Value != '\n') Assert.True(atlas.Contains(rune.Value), $"U+{rune.Value:X4} of '{text}' has no glyph");
            }
        }
    }
}
