using System.Globalization;
using System.Text;
using Tarvolen.Engine.Math;

namespace Tarvolen.Engine.UI;

/// <summary>
/// A stretch of a label's plain text drawn in one style. <see cref="Size"/> is an absolute font size when above 0,
/// otherwise the label's font size times <see cref="SizeScale"/>; <see cref="Color"/> is null for the label's colour.
/// </summary>
public readonly record struct TextRun(int Start, int Length, float Size, float SizeScale, Color? Color, bool Bold)
{
    public int End => Start + Length;

    public float ResolveSize(float baseSize) => Size > 0f ? Size : baseSize * SizeScale;
}

/// <summary>
/// Splits label mark-up into plain text and styled runs. Understood tags, nestable:
/// <c>&lt;size=N&gt;</c> (also <c>Npx</c> and <c>N%</c> of the enclosing size), <c>&lt;color=name&gt;</c>,
/// <c>&lt;color=#rrggbb&gt;</c> or <c>#rrggbbaa</c> (values may be quoted), <c>&lt;b&gt;</c>, each closed by its end tag.
/// Anything else that looks like a tag, and an end tag with nothing open, is kept as text. A tag left open runs to
/// the end of the text.
/// </summary>
public static class RichText
{
    private const int MAX_TAG_LENGTH = 48;

    [ThreadStatic] private static StringBuilder? s_builder;
    [ThreadStatic] private static List<(float Size, float Scale)>? s_sizes;
    [ThreadStatic] private static List<Color>? s_colors;

    /// <summary>Parses <paramref name="markup"/>; <paramref name="runs"/> is cleared and refilled. Returns the plain text.</summary>
    public static string Parse(string markup, List<TextRun> runs)
    {
        if (markup.IndexOf('<') < 0)
        {
            runs.Clear();
            if (markup.Length > 0) runs.Add(new TextRun(0, markup.Length, 0f, 1f, null, false));
            return markup;
        }

        ParseCore(markup, runs, out var plain);
        return plain.ToString();
    }

    private static void ParseCore(string markup, List<TextRun> runs, out StringBuilder result)
    {
        runs.Clear();
        var plain = s_builder ??= new StringBuilder();
        var sizes = s_sizes ??= new List<(float, float)>();
        var colors = s_colors ??= new List<Color>();
        plain.Clear();
        sizes.Clear();
        colors.Clear();
        int bold = 0;
        int runStart = 0;

        int i = 0;
        while (i < markup.Length)
        {
            if (markup[i] == '<' && TryReadTag(markup, i, out int end, out var tag))
            {
                bool applies = tag.Kind switch
                {
                    TagKind.Size when tag.Close => sizes.Count > 0,
                    TagKind.Color when tag.Close => colors.Count > 0,
                    TagKind.Bold when tag.Close => bold > 0,
                    _ => true,
                };
                if (applies)
                {
                    Flush(runs, plain.Length, ref runStart, sizes, colors, bold);
                    switch (tag.Kind)
                    {
                        case TagKind.Size when tag.Close: sizes.RemoveAt(sizes.Count - 1); break;
                        case TagKind.Size: sizes.Add(NestedSize(sizes, tag.Size, tag.SizeIsPercent)); break;
                        case TagKind.Color when tag.Close: colors.RemoveAt(colors.Count - 1); break;
                        case TagKind.Color: colors.Add(tag.Color); break;
                        case TagKind.Bold: bold += tag.Close ? -1 : 1; break;
                    }

                    i = end;
                    continue;
                }
            }

            plain.Append(markup[i]);
            i++;
        }

        Flush(runs, plain.Length, ref runStart, sizes, colors, bold);
        result = plain;
    }

    /// <summary>
    /// <see cref="Parse"/> with the plain text of marked-up text copied into <paramref name="plain"/> (grown when
    /// short) instead of a new string: returns null and the length then, or the text itself when it has no tag.
    /// </summary>
    public static string? ParseInto(string markup, List<TextRun> runs, ref char[] plain, out int length)
    {
        length = markup.Length;
        if (markup.IndexOf('<') < 0) return Parse(markup, runs);
        ParseCore(markup, runs, out var builder);
        length = builder.Length;
        if (plain.Length < length) plain = new char[System.Math.Max(16, length * 2)];
        builder.CopyTo(0, plain, 0, length);
        return null;
    }

    /// <summary>The colours the mark-up knows by name (the usual web names).</summary>
    public static bool TryGetNamedColor(ReadOnlySpan<char> name, out Color color)
    {
        string? hex = name.ToString().ToLowerInvariant() switch
        {
            "aqua" or "cyan" => "#00ffff",
            "black" => "#000000",
            "blue" => "#0000ff",
            "brown" => "#a52a2a",
            "darkblue" => "#0000a0",
            "fuchsia" or "magenta" => "#ff00ff",
            "green" => "#008000",
            "grey" or "gray" => "#808080",
            "lightblue" => "#add8e6",
            "lime" => "#00ff00",
            "maroon" => "#800000",
            "navy" => "#000080",
            "olive" => "#808000",
            "orange" => "#ffa500",
            "purple" => "#800080",
            "red" => "#ff0000",
            "silver" => "#c0c0c0",
            "teal" => "#008080",
            "white" => "#ffffff",
            "yellow" => "#ffff00",
            _ => null,
        };
        color = default;
        return hex != null && Color.TryParseHex(hex, out color);
    }

    private static (float Size, float Scale) NestedSize(List<(float Size, float Scale)> sizes, float value, bool percent)
    {
        if (!percent) return (value, 1f);
        (float Size, float Scale) outer = sizes.Count > 0 ? sizes[^1] : (0f, 1f);
        float factor = value / 100f;
        return outer.Size > 0f ? (outer.Size * factor, 1f) : (0f, outer.Scale * factor);
    }

    private static void Flush(List<TextRun> runs, int plainLength, ref int runStart, List<(float Size, float Scale)> sizes, List<Color> colors, int bold)
    {
        if (plainLength == runStart) return;
        var size = sizes.Count > 0 ? sizes[^1] : (0f, 1f);
        Color? color = colors.Count > 0 ? colors[^1] : null;
        var run = new TextRun(runStart, plainLength - runStart, size.Item1, size.Item2, color, bold > 0);
        if (runs.Count > 0 && runs[^1].End == runStart && SameStyle(runs[^1], run))
        {
            runs[^1] = runs[^1] with { Length = runs[^1].Length + run.Length };
        }
        else
        {
            runs.Add(run);
        }

        runStart = plainLength;
    }

    private static bool SameStyle(TextRun a, TextRun b) => a.Size == b.Size && a.SizeScale == b.SizeScale && a.Color == b.Color && a.Bold == b.Bold;

    private enum TagKind { Size, Color, Bold }

    private struct Tag
    {
        public TagKind Kind;
        public bool Close;
        public float Size;
        public bool SizeIsPercent;
        public Color Color;
    }

    /// <summary>Reads a well-formed tag starting at <paramref name="start"/>; <paramref name="end"/> is just past its '&gt;'.</summary>
    private static bool TryReadTag(string text, int start, out int end, out Tag tag)
    {
        tag = default;
        end = -1;
        int close = text.IndexOf('>', start + 1);
        if (close < 0 || close - start > MAX_TAG_LENGTH) return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        if (body.IndexOf('<') >= 0) return false;
        end = close + 1;

        if (body.Length > 0 && body[0] == '/')
        {
            tag.Close = true;
            var name = body[1..];
            if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) tag.Kind = TagKind.Size;
            else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) tag.Kind = TagKind.Color;
            else if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) tag.Kind = TagKind.Bold;
            else return false;
            return true;
        }

        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            tag.Kind = TagKind.Bold;
            return true;
        }

        int eq = body.IndexOf('=');
        if (eq < 0) return false;
        var key = body[..eq];
        var value = Unquote(body[(eq + 1)..]);
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            tag.Kind = TagKind.Size;
            if (value.EndsWith("%"))
            {
                tag.SizeIsPercent = true;
                value = value[..^1];
            }
            else if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase))
            {
                value = value[..^2];
            }

            return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out tag.Size) && tag.Size > 0f && float.IsFinite(tag.Size);
        }

        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            tag.Kind = TagKind.Color;
            return value.Length > 0 && value[0] == '#' ? Color.TryParseHex(value, out tag.Color) : TryGetNamedColor(value, out tag.Color);
        }

        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) return value[1..^1];
        return value;
    }
}
