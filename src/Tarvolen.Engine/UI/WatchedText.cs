namespace Tarvolen.Engine.UI;

/// <summary>Writes <paramref name="value"/> as text into <paramref name="destination"/>; returns the characters written.</summary>
public delegate int TextFormat<in T>(T value, Span<char> destination);

/// <summary>
/// A label that follows a value: <see cref="Set"/> rewrites the text only when the value differs from the one shown,
/// so a screen updated every frame builds no strings while nothing changes. Formatted through a
/// <see cref="TextFormat{T}"/>, a change builds no string either: the characters go straight into the label.
/// </summary>
public sealed class WatchedText<T>
{
    private const int MAX_FORMATTED_LENGTH = 128;

    // Room a followed label gets up front: any number, a clock, a short "Lap 1 / 2"; longer text grows it once.
    private const int RESERVED_LENGTH = 16;

    private readonly Func<T, string>? m_format;
    private readonly TextFormat<T>? m_spanFormat;
    private readonly IEqualityComparer<T> m_comparer;
    private T m_shown = default!;
    private bool m_hasValue;

    public WatchedText(UiLabel label, Func<T, string> format, IEqualityComparer<T>? comparer = null)
    {
        Label = label;
        m_format = format;
        m_comparer = comparer ?? EqualityComparer<T>.Default;
    }

    /// <summary>A label written through <paramref name="format"/> (at most 128 characters) without building strings.</summary>
    public WatchedText(UiLabel label, TextFormat<T> format, IEqualityComparer<T>? comparer = null)
    {
        Label = label;
        m_spanFormat = format;
        m_comparer = comparer ?? EqualityComparer<T>.Default;
        label.ReserveText(RESERVED_LENGTH);
    }

    public UiLabel Label { get; }

    /// <summary>The value on the label; default until the first <see cref="Set"/>.</summary>
    public T Value => m_shown;

    public void Set(T value)
    {
        if (m_hasValue && m_comparer.Equals(m_shown, value)) return;
        m_hasValue = true;
        m_shown = value;
        if (m_spanFormat != null)
        {
            Span<char> buffer = stackalloc char[MAX_FORMATTED_LENGTH];
            Label.SetText(buffer[..m_spanFormat(value, buffer)]);
        }
        else
        {
            Label.Text = m_format!(value);
        }
    }

    /// <summary>Forgets the shown value, so the next <see cref="Set"/> writes whatever it is given.</summary>
    public void Reset() => m_hasValue = false;
}
