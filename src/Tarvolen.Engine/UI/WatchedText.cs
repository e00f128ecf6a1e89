namespace Tarvolen.Engine.UI;

/// <summary>
/// A label that follows a value: <see cref="Set"/> rewrites the text only when the value differs from the one shown,
/// so a screen updated every frame builds no strings while nothing changes.
/// </summary>
public sealed class WatchedText<T>
{
    private readonly Func<T, string> m_format;
    private readonly IEqualityComparer<T> m_comparer;
    private T m_shown = default!;
    private bool m_hasValue;

    public WatchedText(UiLabel label, Func<T, string> format, IEqualityComparer<T>? comparer = null)
    {
        Label = label;
        m_format = format;
        m_comparer = comparer ?? EqualityComparer<T>.Default;
    }

    public UiLabel Label { get; }

    /// <summary>The value on the label; default until the first <see cref="Set"/>.</summary>
    public T Value => m_shown;

    public void Set(T value)
    {
        if (m_hasValue && m_comparer.Equals(m_shown, value)) return;
        m_hasValue = true;
        m_shown = value;
        Label.Text = m_format(value);
    }

    /// <summary>Forgets the shown value, so the next <see cref="Set"/> writes whatever it is given.</summary>
    public void Reset() => m_hasValue = false;
}
