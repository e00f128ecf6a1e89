using System.Text;

namespace TARVOLEN.UI;

/// <summary>
/// Text from outside the game (a player's name from the leaderboard server) as the interface's fonts can draw it:
/// their atlases hold printable Latin-1 and a few marks of punctuation (the typographic quotes and dashes, which the
/// server suggests for names like O’Neill), so every other character, a pair of surrogates counted as one, shows as
/// "?", and control characters are left out.
/// </summary>
public static class DrawableText
{
    /// <summary>No name on a tag needs more; the server allows 24.</summary>
    public const int MAX_CHARS = 24;

    public static string Of(string? text, int maxChars = MAX_CHARS)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var shown = new StringBuilder(Math.Min(text.Length, maxChars));
        for (int i = 0; i < text.Length && shown.Length < maxChars; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            if (c is (>= ' ' and <= '~') or (>= '\u00A0' and <= '\u00FF') or '\u2013' or '\u2014' or '\u2018' or '\u2019' or '\u201C' or '\u201D' or '\u2026') shown.Append(c);
            else if (!char.IsControl(c)) shown.Append('?');
        }

        return shown.ToString().Trim();
    }
}
