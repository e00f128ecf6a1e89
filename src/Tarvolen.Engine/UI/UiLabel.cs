namespace Tarvolen.Engine.UI;

/// <summary>Where text sits in its label's rect.</summary>
public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// A text label. Its <see cref="Text"/> may carry mark-up (see <see cref="RichText"/>), parsed into
/// <see cref="PlainText"/> and <see cref="Runs"/> once per change of the text, never per frame.
/// Labels do not catch touches unless asked, so text on a button leaves the press to the button.
/// </summary>
public sealed class UiLabel : UiGraphic
{
    private readonly List<TextRun> m_runs = new();
    private string? m_text = string.Empty;
    private string? m_plainText = string.Empty;
    private bool m_richText = true;

    // Text written through SetText(span) lives here; the strings are built only when someone asks for them.
    private char[] m_chars = Array.Empty<char>();
    private int m_charCount;

    public UiLabel() => CatchesTouches = false;

    /// <summary>The text as written, with any mark-up. Setting the same text again changes nothing.</summary>
    public string Text
    {
        get => m_text ??= new string(m_chars, 0, m_charCount);
        set
        {
            value ??= string.Empty;
            if (value.AsSpan().SequenceEqual(WrittenChars)) return;
            m_text = value;
            m_charCount = 0;
            Reparse();
        }
    }

    /// <summary>
    /// Writes the text from characters, copied into a buffer the label keeps, so a label that changes every frame
    /// (a clock) allocates nothing. Text without mark-up is taken as it is; text with a tag goes through <see cref="Text"/>.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (m_richText && text.Contains('<'))
        {
            Text = new string(text);
            return;
        }

        if (text.SequenceEqual(WrittenChars)) return;
        if (text.Length > m_chars.Length) m_chars = new char[System.Math.Max(16, text.Length * 2)];
        text.CopyTo(m_chars);
        m_charCount = text.Length;
        m_text = null;
        m_plainText = null;
        SetSingleRun(text.Length);
        TextVersion++;
    }

    /// <summary>
    /// Makes room for <paramref name="length"/> characters of <see cref="SetText"/>, so a label first written during
    /// play (a gain, a counter) allocates its buffer when it is built instead. The text stays as it is.
    /// </summary>
    public void ReserveText(int length)
    {
        if (length > m_chars.Length)
        {
            var chars = new char[length];
            m_chars.CopyTo(chars, 0);
            m_chars = chars;
        }

        if (m_runs.Capacity == 0) m_runs.Capacity = 1;
    }

    /// <summary>Whether mark-up tags are styles (true) or shown as written.</summary>
    public bool RichText
    {
        get => m_richText;
        set
        {
            if (value == m_richText) return;
            m_richText = value;
            Reparse();
        }
    }

    /// <summary>The text without tags, as it is drawn.</summary>
    public string PlainText => m_plainText ??= new string(m_chars, 0, m_charCount);

    /// <summary>The text without tags as characters, which a renderer reads without building a string.</summary>
    public ReadOnlySpan<char> PlainChars => m_plainText != null ? m_plainText.AsSpan() : m_chars.AsSpan(0, m_charCount);

    /// <summary>Styled stretches of <see cref="PlainText"/>, covering it in order.</summary>
    public IReadOnlyList<TextRun> Runs => m_runs;

    /// <summary>Bumped whenever the text or its runs change; the renderer rebuilds its glyph buffers on a new version.</summary>
    public int TextVersion { get; private set; }

    /// <summary>Font size in canvas units (pixels at the reference resolution).</summary>
    public float FontSize { get; set; } = 36f;

    public TextAlign Alignment { get; set; } = TextAlign.TopLeft;

    /// <summary>Break lines at the rect's width (true) or let them run past it.</summary>
    public bool Wrap { get; set; } = true;

    public bool Bold { get; set; }

    /// <summary>
    /// Draw the text smaller when its widest line would run past the rect, so a growing figure (a stage number, a coin
    /// balance) stays inside its panel instead of spilling over its neighbours.
    /// </summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    private ReadOnlySpan<char> WrittenChars => m_text != null ? m_text.AsSpan() : m_chars.AsSpan(0, m_charCount);

    private void Reparse()
    {
        var text = Text;
        if (m_richText)
        {
            // Marked-up plain text goes into the character buffer, free while the text is held as a string.
            m_plainText = UI.RichText.ParseInto(text, m_runs, ref m_chars, out m_charCount);
        }
        else
        {
            m_plainText = text;
            SetSingleRun(text.Length);
        }

        TextVersion++;
    }

    private void SetSingleRun(int length)
    {
        m_runs.Clear();
        if (length > 0) m_runs.Add(new TextRun(0, length, 0f, 1f, null, false));
    }
}
