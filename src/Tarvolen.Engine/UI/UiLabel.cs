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
    private string m_text = string.Empty;
    private string m_plainText = string.Empty;
    private bool m_richText = true;

    public UiLabel() => CatchesTouches = false;

    /// <summary>The text as written, with any mark-up. Setting the same text again changes nothing.</summary>
    public string Text
    {
        get => m_text;
        set
        {
            value ??= string.Empty;
            if (value == m_text) return;
            m_text = value;
            Reparse();
        }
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
    public string PlainText => m_plainText;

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

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    private void Reparse()
    {
        if (m_richText)
        {
            m_plainText = UI.RichText.Parse(m_text, m_runs);
        }
        else
        {
            m_runs.Clear();
            m_plainText = m_text;
            if (m_text.Length > 0) m_runs.Add(new TextRun(0, m_text.Length, 0f, 1f, null, false));
        }

        TextVersion++;
    }
}
