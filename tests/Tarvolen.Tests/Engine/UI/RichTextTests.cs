/*
 * Checks how mark-up is split into plain text and styled runs, and when a label takes its text
 * anew. The parsing cases pass RichText.Parse a list to fill, then Describe turns that list back
 * into one compact string, so a single comparison covers run boundaries, size, colour and weight.
 * The label case watches TextVersion, which must stay put when an equal string is assigned.
 */
using System.Globalization;
using Tarvolen.Engine.UI;

namespace Tarvolen.Tests.Engine.UI;

public class RichTextTests
{
    // Runs are written as text, then @size (absolute) or @xfactor (relative), a colour and b for bold, joined by '|'.
    [Theory]
    [InlineData("plain", "plain", "plain")]
    [InlineData("", "", "")]
    [InlineData("Engine <size=22>LV.</size>3\n<size=22>+ 5%!</size>", "Engine LV.3\n+ 5%!", "Engine |LV.@22|3\n|+ 5%!@22")]
    [InlineData("<size=60><color=magenta> 4</color></size><size=35><color=white> / 10 m</color></size>", " 4 / 10 m", " 4@60 #ff00ffff| / 10 m@35 #ffffffff")]
    [InlineData("<color=#12ab34>g</color><color=#12ab3480>h</color>", "gh", "g #12ab34ff|h #12ab3480")]
    [InlineData("<color=\"red\">r</color><COLOR=Orange>o</COLOR>", "ro", "r #ff0000ff|o #ffa500ff")]
    [InlineData("<size=40>a<size=50%>b</size>c</size><size=200%>d</size>", "abcd", "a@40|b@20|c@40|d@x2")]
    [InlineData("<size=40><color=red>a</size>b</color>", "ab", "a@40 #ff0000ff|b #ff0000ff")]
    [InlineData("<b>bold</b> not", "bold not", "bold b| not")]
    [InlineData("<size=30>open to the end", "open to the end", "open to the end@30")]
    [InlineData("same <color=red></color>style", "same style", "same style")]
    // Malformed or unknown tags and unmatched end tags are text.
    [InlineData("a < b > c", "a < b > c", "a < b > c")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>", "<size=abc>x</size>")]
    [InlineData("<size=-3>x", "<size=-3>x", "<size=-3>x")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>", "<color=nope>x</color>")]
    [InlineData("<color=#12345>x", "<color=#12345>x", "<color=#12345>x")]
    [InlineData("</color>x", "</color>x", "</color>x")]
    [InlineData("<i>x</i>", "<i>x</i>", "<i>x</i>")]
    [InlineData("<size=10", "<size=10", "<size=10")]
    [InlineData("<<size=10>x", "<x", "<|x@10")]
    public void SplitsMarkupIntoPlainTextAndRuns(string markup, string plain, string runs)
    {
        // Nested sizes resolve while parsing: 50% inside size 40 gives 20, while 200% with no size
        // around it has nothing to resolve against and stays a factor, x2.
        var list = new List<TextRun>();
        Assert.Equal(plain, RichText.Parse(markup, list));
        Assert.Equal(runs, Describe(plain, list));
    }

    [Fact]
    public void LabelParsesOnlyWhenItsTextChanges()
    {
        var label = new UiLabel { Text = "<color=red>1</color>" };
        int version = label.TextVersion;
        label.Text = "<color=red>1</color>";
        Assert.Equal(version, label.TextVersion);

        // Turning mark-up off re-reads the same string, so the tags become visible text and the
        // version moves by one.
        label.RichText = false;
        Assert.Equal("<color=red>1</color>", label.PlainText);
        Assert.Equal(version + 1, label.TextVersion);
    }

    /// <summary>
    /// Run offsets index the plain text, not the mark-up, so the parsed text has to be passed in.
    /// </summary>
    private static string Describe(string plain, List<TextRun> runs) => string.Join("|", runs.Select(r =>
    {
        var text = plain.Substring(r.Start, r.Length);
        // An absolute size above 0 wins over the factor, and a factor of 1 is left out, so an
        // unstyled run is bare text.
        if (r.Size > 0) text += "@" + r.Size.ToString(CultureInfo.InvariantCulture);
        else if (r.SizeScale != 1f) text += "@x" + r.SizeScale.ToString(CultureInfo.InvariantCulture);
        if (r.Color is { } c) text += " " + c.ToHex();
        if (r.Bold) text += " b";
        return text;
    }));
}
