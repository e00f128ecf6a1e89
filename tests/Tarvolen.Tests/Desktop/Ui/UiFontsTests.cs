using Tarvolen.Desktop.Ui;

namespace Tarvolen.Tests.Desktop.Ui;

public class UiFontsTests
{
    [Fact]
    public void AGlyphTheFaceLacksIsToldApart()
    {
        // The check below relies on this: the face has no CJK, and a missing glyph takes no room.
        int[] codepoints = ['A', 0x4E00];
        using var face = BakedAtlas.Bake("regular", File.ReadAllBytes(Path.Combine(UiFonts.FontFolder, UiFonts.REGULAR_FILE)), 16, codepoints);
        Assert.NotNull(face);
        Assert.True(face.Glyphs[0].AdvanceX > 0);
        Assert.Equal(0, face.Glyphs[1].AdvanceX);
    }

    [Theory]
    [InlineData(UiFonts.REGULAR_FILE)]
    [InlineData(UiFonts.BOLD_FILE)]
    public void EveryCharacterTheInterfaceWritesHasAGlyphInTheAtlasAndTheFace(string file)
    {
        // A character missing from the atlas draws as a question mark, one missing from the face as an empty box.
        var atlas = new HashSet<int>(UiFonts.Codepoints());
        using var face = BakedAtlas.Bake(file, File.ReadAllBytes(Path.Combine(UiFonts.FontFolder, file)), 16, UiFonts.Codepoints());
        Assert.NotNull(face);
        var drawn = face.Glyphs.Where(g => g.AdvanceX > 0).Select(g => g.Value).ToHashSet();
        // The atlas lists only what the face draws: players' names use any letter of it (a board shows "Dvořák").
        // The no-break space is the one blank the face bakes without an advance.
        Assert.Empty(atlas.Where(c => c != 0xA0 && !drawn.Contains(c)).Select(c => $"U+{c:X4}"));
        using var game = Tarvolen.Tests.Game.GameFixture.Start().UntilReady();
        var scene = game.Host.Engine.Scenes.GetSceneByName(TARVOLEN.Content.MainScene.NAME)!;
        var texts = new List<string> { TARVOLEN.Content.BotNames.TEXT };
        foreach (var label in scene.FindComponents<Tarvolen.Engine.UI.UiLabel>(includeInactive: true)) texts.Add(label.PlainText);
        Assert.True(texts.Count > 100, $"only {texts.Count} texts found");
        foreach (string text in texts)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value == '\n') continue;
                Assert.True(atlas.Contains(rune.Value), $"U+{rune.Value:X4} of '{text}' has no glyph in the atlas");
                Assert.True(drawn.Contains(rune.Value), $"U+{rune.Value:X4} of '{text}' has no glyph in {file}");
            }
        }
    }

    [Theory]
    [InlineData("kept")]
    [InlineData("cut short")]
    [InlineData("overwritten")]
    [InlineData("emptied")]
    public void TheAtlasCacheGivesWhatTheFaceRasterisesAndRemakesADamagedFile(string damage)
    {
        using var folder = new TempFolder();
        string face = Path.Combine(UiFonts.FontFolder, UiFonts.REGULAR_FILE);
        int[] codepoints = [.. Enumerable.Range('A', 26)];
        using var first = FontAtlasCache.Get(face, 24, codepoints, folder.Path)!;
        string file = Assert.Single(Directory.GetFiles(folder.Path));
        byte[] stored = File.ReadAllBytes(file);
        switch (damage)
        {
            case "cut short": File.WriteAllBytes(file, stored[..(stored.Length / 2)]); break;
            case "overwritten": File.WriteAllBytes(file, [.. stored[..40], .. new byte[stored.Length - 40]]); break;
            case "emptied": File.WriteAllBytes(file, []); break;
        }

        using var again = FontAtlasCache.Get(face, 24, codepoints, folder.Path)!;

        Assert.True(first.Pixels.SequenceEqual(again.Pixels));
        Assert.Equal(first.Recs, again.Recs);
        Assert.Equal(first.Glyphs.Select(g => (g.Value, g.OffsetX, g.OffsetY, g.AdvanceX)), again.Glyphs.Select(g => (g.Value, g.OffsetX, g.OffsetY, g.AdvanceX)));
        Assert.Equal(stored, File.ReadAllBytes(file));
    }
}
