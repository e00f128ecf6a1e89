using System.Globalization;

namespace Tarvolen.Engine.UI;

/// <summary>Formats for <see cref="WatchedText{T}"/> that write into the label's buffer without building strings.</summary>
public static class TextFormats
{
    /// <summary>A whole number in invariant digits: 1234 reads "1234".</summary>
    public static readonly TextFormat<int> Integer = static (value, destination) =>
    {
        value.TryFormat(destination, out int written, default, CultureInfo.InvariantCulture);
        return written;
    };
}
