/*
 * Checks the label's character-based text path, which lets changing numbers be shown without
 * garbage. Text set as characters must read back the same as text set as a string, follow the same
 * mark-up and change rules, and survive a reservation of room. Allocation is measured as the
 * difference between two readings of the current thread's counter, so work on other threads does
 * not disturb it.
 */
using Tarvolen.Engine.UI;

namespace Tarvolen.Tests.Engine.UI;

public class UiLabelTextTests
{
    [Fact]
    public void CharactersWrittenIntoTheLabelReadAsItsTextAndAChangeAllocatesNothing()
    {
        var label = new UiLabel();
        var watched = new WatchedText<int>(label, TextFormats.Integer);
        // These first writes keep one-time costs out of the measured loop, and 12345 is longer
        // than the three digits the loop reaches.
        watched.Set(1);
        watched.Set(12345);
        int version = label.TextVersion;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) watched.Set(i);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, used);
        // The text before the loop is 12345 and no two neighbouring values are equal, so 1000
        // writes make 1000 changes.
        Assert.Equal(version + 1000, label.TextVersion);
        Assert.Equal("999", label.PlainChars.ToString());
        Assert.Equal("999", label.Text);
        Assert.Equal("999", label.PlainText);
        // One run covers the three characters: no absolute size, factor 1, no colour, not bold.
        Assert.Equal(new TextRun(0, 3, 0f, 1f, null, false), Assert.Single(label.Runs));
    }

    [Theory]
    // The same characters again change nothing.
    [InlineData("42", "42", false, "42")]
    // Mark-up written as characters is still mark-up.
    [InlineData("42", "<b>7</b>", true, "7")]
    // Plain characters after styled text of the same letters are a change: the style goes.
    [InlineData("<b>7</b>", "7", true, "7")]
    [InlineData("42", "", true, "")]
    public void CharactersAfterAStringFollowTheTextRules(string first, string second, bool changes, string plain)
    {
        var label = new UiLabel { Text = first };
        int version = label.TextVersion;
        label.SetText(second);
        Assert.Equal(changes, label.TextVersion != version);
        Assert.Equal(second, label.Text);
        Assert.Equal(plain, label.PlainText);

        // And a string after characters compares with what was written.
        label.SetText("abc");
        version = label.TextVersion;
        label.Text = "abc";
        Assert.Equal(version, label.TextVersion);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("<b>Coins</b>")]
    [InlineData("")]
    public void ReservedRoomKeepsTheTextAndTakesTheFirstCharactersWithoutAllocating(string authored)
    {
        var label = new UiLabel { Text = authored };
        string plain = label.PlainText;
        // Room for 12 characters is more than the 8 of the later text, so that first write needs
        // no new buffer.
        label.ReserveText(12);
        Assert.Equal(authored, label.Text);
        Assert.Equal(plain, new string(label.PlainChars));

        long before = GC.GetAllocatedBytesForCurrentThread();
        label.SetText("+1234567");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("+1234567", new string(label.PlainChars));
    }

    [Fact]
    public void ReservingKeepsCharactersWrittenBefore()
    {
        var label = new UiLabel();
        label.SetText("42");
        label.ReserveText(64);
        Assert.Equal("42", new string(label.PlainChars));
        Assert.Equal("42", label.Text);
    }
}
