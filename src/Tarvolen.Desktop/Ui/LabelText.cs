using System.Numerics;
using System.Runtime.InteropServices;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.UI;

namespace Tarvolen.Desktop.Ui;

/// <summary>
/// A label's text in native form, laid out for drawing: the codepoints in unmanaged memory (raylib draws straight
/// from them, so drawing a label allocates nothing) and pieces of one style on one line, with their offsets from
/// the rect's top-left corner. The codepoints are rebuilt when the text changes, the layout when the text, the
/// rect's size, the scale or the label's settings change.
/// </summary>
internal sealed unsafe class LabelText : IDisposable
{
    /// <summary>Baseline below the top of a line as a fraction of the font size (raylib sizes a font by ascent plus descent).</summary>
    private const float BASELINE = 0.8f;

    // Room for a label of a few styled runs over a few lines, so a label shown for the first time in a race (a
    // popup, a placing row) takes a text from the renderer's stock without growing it.
    private readonly List<Piece> m_pieces = new(16);
    private int* m_codepoints;
    private int m_capacity;
    private int m_count;
    private int[] m_runStarts = new int[8];
    private int m_textVersion = -1;
    private LayoutKey m_layoutKey;
    private readonly List<Line> m_lines = new(4);
    private Line m_line;

    /// <summary>A stretch of codepoints drawn in one style on one line.</summary>
    public readonly record struct Piece(int Start, int Count, Vector2 Offset, float Size, bool Bold, Color? Color);

    public int* Codepoints => m_codepoints;

    public List<Piece> Pieces => m_pieces;

    /// <summary>Brings the native text and layout up to date for this frame's rect; cheap when nothing changed.</summary>
    public void Update(UiLabel label, UiFonts fonts, Vector2 rectSize, float pixelScale)
    {
        bool textChanged = label.TextVersion != m_textVersion;
        if (textChanged) Encode(label);
        var key = new LayoutKey(rectSize, pixelScale, label.FontSize, label.Alignment, label.Wrap, label.Bold, label.LineSpacing, label.ShrinkToFit);
        if (!textChanged && key == m_layoutKey) return;
        m_layoutKey = key;
        Layout(label, fonts, rectSize, pixelScale);
        if (!label.ShrinkToFit) return;
        float widest = 0f;
        foreach (var line in m_lines) widest = MathF.Max(widest, line.Width);
        // Once, scaled to the width: the glyphs' advances scale with their size, so the second layout fits.
        if (widest > rectSize.X && rectSize.X > 0f) Layout(label, fonts, rectSize, pixelScale * rectSize.X / widest);
    }

    /// <summary>Frees the native text; the text can serve another label afterwards.</summary>
    public void Dispose()
    {
        if (m_codepoints != null) NativeMemory.Free(m_codepoints);
        m_codepoints = null;
        m_capacity = 0;
        m_textVersion = -1;
        m_layoutKey = default;
        m_pieces.Clear();
        m_lines.Clear();
    }

    private void Encode(UiLabel label)
    {
        m_textVersion = label.TextVersion;
        var text = label.PlainChars;
        if (text.Length > m_capacity)
        {
            if (m_codepoints != null) NativeMemory.Free(m_codepoints);
            m_capacity = System.Math.Max(16, text.Length * 2);
            m_codepoints = (int*)NativeMemory.Alloc((nuint)(m_capacity * sizeof(int)));
        }

        var runs = label.Runs;
        if (m_runStarts.Length < runs.Count + 1) m_runStarts = new int[runs.Count + 1];
        m_count = 0;
        int run = 0;
        for (int i = 0; i < text.Length; i++)
        {
            while (run < runs.Count && runs[run].Start == i) m_runStarts[run++] = m_count;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                m_codepoints[m_count++] = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else
            {
                m_codepoints[m_count++] = text[i];
            }
        }

        while (run <= runs.Count) m_runStarts[run++] = m_count;
    }

    private void Layout(UiLabel label, UiFonts fonts, Vector2 rectSize, float pixelScale)
    {
        m_pieces.Clear();
        m_lines.Clear();
        m_line = new Line(0, 0f, 0f);
        var runs = label.Runs;
        float maxWidth = label.Wrap ? rectSize.X : float.PositiveInfinity;
        float x = 0f;

        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            float size = run.ResolveSize(label.FontSize) * pixelScale;
            bool bold = label.Bold || run.Bold;
            var atlas = fonts.Get(bold, size);
            int end = m_runStarts[r + 1];
            int i = m_runStarts[r];
            while (i < end)
            {
                if (m_codepoints[i] == '\n')
                {
                    EndLine(size);
                    x = 0f;
                    i++;
                    continue;
                }

                // One word and the spaces after it at a time, so lines break between words.
                int wordEnd = i;
                float wordWidth = 0f;
                while (wordEnd < end && m_codepoints[wordEnd] != '\n' && m_codepoints[wordEnd] != ' ')
                {
                    wordWidth += atlas.Advance(m_codepoints[wordEnd], size);
                    wordEnd++;
                }

                int spaceEnd = wordEnd;
                float spaceWidth = 0f;
                while (spaceEnd < end && m_codepoints[spaceEnd] == ' ')
                {
                    spaceWidth += atlas.Advance(' ', size);
                    spaceEnd++;
                }

                if (x > 0f && wordWidth > 0f && x + wordWidth > maxWidth)
                {
                    EndLine(size);
                    x = 0f;
                }

                AddPiece(i, spaceEnd - i, x, size, bold, run.Color);
                m_line = m_line with { Size = MathF.Max(m_line.Size, size), Width = wordWidth > 0f ? x + wordWidth : m_line.Width };
                x += wordWidth + spaceWidth;
                i = spaceEnd;
            }
        }

        EndLine(label.FontSize * pixelScale);
        PlaceLines(label, rectSize);
    }

    private void AddPiece(int start, int count, float x, float size, bool bold, Color? color)
    {
        if (m_pieces.Count > m_line.FirstPiece)
        {
            var last = m_pieces[^1];
            if (last.Start + last.Count == start && last.Size == size && last.Bold == bold && last.Color == color)
            {
                m_pieces[^1] = last with { Count = last.Count + count };
                return;
            }
        }

        m_pieces.Add(new Piece(start, count, new Vector2(x, 0f), size, bold, color));
    }

    /// <summary>Closes the current line; an empty line takes the size of the text around it.</summary>
    private void EndLine(float emptySize)
    {
        m_lines.Add(m_line with { Size = m_line.Size > 0f ? m_line.Size : emptySize, EndPiece = m_pieces.Count });
        m_line = new Line(m_pieces.Count, 0f, 0f);
    }

    private void PlaceLines(UiLabel label, Vector2 rectSize)
    {
        float height = 0f;
        for (int l = 0; l < m_lines.Count; l++) height += l < m_lines.Count - 1 ? m_lines[l].Size * label.LineSpacing : m_lines[l].Size;
        float h = HorizontalFactor(label.Alignment);
        float top = (rectSize.Y - height) * VerticalFactor(label.Alignment);
        foreach (var line in m_lines)
        {
            float left = (rectSize.X - line.Width) * h;
            float baseline = top + line.Size * BASELINE;
            for (int p = line.FirstPiece; p < line.EndPiece; p++)
            {
                var piece = m_pieces[p];
                m_pieces[p] = piece with { Offset = new Vector2(left + piece.Offset.X, baseline - piece.Size * BASELINE) };
            }

            top += line.Size * label.LineSpacing;
        }
    }

    private static float HorizontalFactor(TextAlign a) => a switch
    {
        TextAlign.Top or TextAlign.Center or TextAlign.Bottom => 0.5f,
        TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => 1f,
        _ => 0f,
    };

    private static float VerticalFactor(TextAlign a) => a switch
    {
        TextAlign.Left or TextAlign.Center or TextAlign.Right => 0.5f,
        TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => 1f,
        _ => 0f,
    };

    /// <summary>A laid-out line: its pieces, its tallest size and the width up to its last word.</summary>
    private readonly record struct Line(int FirstPiece, float Size, float Width)
    {
        public int EndPiece { get; init; }
    }

    private readonly record struct LayoutKey(Vector2 RectSize, float PixelScale, float FontSize, TextAlign Alignment, bool Wrap, bool Bold, float LineSpacing, bool ShrinkToFit);
}
