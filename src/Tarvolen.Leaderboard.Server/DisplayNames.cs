using System.Globalization;
using System.Text;

namespace Tarvolen.Leaderboard;

/// <summary>
/// Display names as the boards show them: Unicode-normalised (NFKC, so look-alike full-width and compatibility forms
/// become their plain letters), stripped of control, format and other invisible characters, runs of spaces made one,
/// length-limited, and compared without case.
/// </summary>
public static class DisplayNames
{
    public const int MAX_LENGTH = 24;

    // Characters that mean something to HTML or SQL: the page and the queries are safe with them, but a name is no
    // place for markup or quotes, and refusing them keeps every name plain text wherever it is shown.
    private const string FORBIDDEN = "<>&\"'`;\\";

    /// <summary>The name as stored, or a refusal that says what is wrong.</summary>
    public static string Normalize(string raw)
    {
        string text;
        try
        {
            text = raw.Normalize(NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            throw Problems.InvalidName("The name is not valid Unicode text.");
        }

        var builder = new StringBuilder(text.Length);
        bool space = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (IsInvisible(rune)) continue;
            if (Rune.IsWhiteSpace(rune))
            {
                space = builder.Length > 0;
                continue;
            }

            if (space) builder.Append(' ');
            space = false;
            builder.Append(rune.ToString());
        }

        string name = builder.ToString();
        if (name.Length == 0) throw Problems.InvalidName("The name is empty.");
        if (new StringInfo(name).LengthInTextElements > MAX_LENGTH || name.Length > MAX_LENGTH * 4)
        {
            throw Problems.InvalidName($"The name is longer than {MAX_LENGTH} characters.");
        }

        if (name.AsSpan().IndexOfAny(FORBIDDEN) >= 0) throw Problems.InvalidName("The name may not contain any of < > & \" ' ` ; \\.");
        if (name.Contains("--", StringComparison.Ordinal)) throw Problems.InvalidName("The name may not contain \"--\".");
        return name;
    }

    /// <summary>The key two names collide on: the same name in any case.</summary>
    public static string Key(string normalized) => normalized.ToUpperInvariant().ToLowerInvariant();

    private static bool IsInvisible(Rune rune)
    {
        switch (Rune.GetUnicodeCategory(rune))
        {
            case UnicodeCategory.Control:
            case UnicodeCategory.Format:
            case UnicodeCategory.Surrogate:
            case UnicodeCategory.PrivateUse:
            case UnicodeCategory.OtherNotAssigned:
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
                return true;
        }

        // Letters and marks that draw nothing: the Hangul fillers, the braille blank and the grapheme joiner.
        return rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x034F or 0x17B4 or 0x17B5 or 0x180E;
    }
}
