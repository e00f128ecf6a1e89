using System.Globalization;

namespace TARVOLEN;

/// <summary>Time texts of the race HUD and the end screen.</summary>
public static class ParseUtility
{
#pragma warning disable IDE1006 // the default format's name in the design
    private static readonly string _defaultTimeFormat = "{0:D2}:{1:D2}";
#pragma warning restore IDE1006

    // The longest time a TimeSpan holds; anything longer (only an infinite or absurd time) is shown as this.
    private static readonly long s_maxMilliseconds = TimeSpan.MaxValue.Ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>The longest text <see cref="FormatHundredths"/> writes: 17 digits of seconds, a point and two of hundredths.</summary>
    public const int MAX_RACE_TIME_LENGTH = 20;

    /// <summary>
    /// Seconds with at least two digits and hundredths, after rounding to whole milliseconds: 5.2 gives "05.20",
    /// 123.456 gives "123.45". Minutes are not split off. A negative or undefined time shows as "00.00".
    /// </summary>
    public static string ParseTimeMilliseconds(float seconds)
    {
        Span<char> buffer = stackalloc char[MAX_RACE_TIME_LENGTH];
        return new string(buffer[..FormatHundredths(ToHundredths(seconds), buffer)]);
    }

    /// <summary>The time in whole hundredths of a second, as <see cref="ParseTimeMilliseconds"/> shows it.</summary>
    public static long ToHundredths(float seconds) => RoundToMilliseconds(seconds) / 10;

    /// <summary>Writes hundredths as <see cref="ParseTimeMilliseconds"/> shows them; returns the length written.</summary>
    public static int FormatHundredths(long hundredths, Span<char> destination)
    {
        (hundredths / 100).TryFormat(destination, out int written, "D2", CultureInfo.InvariantCulture);
        destination[written] = '.';
        (hundredths % 100).TryFormat(destination[(written + 1)..], out int fraction, "D2", CultureInfo.InvariantCulture);
        return written + 1 + fraction;
    }

    /// <summary>
    /// <paramref name="format"/> (or "{0:D2}:{1:D2}" when null) filled with the minutes (0 to 59) and the seconds
    /// (0 to 59) of the time rounded to whole milliseconds: 75.4 gives "01:15".
    /// </summary>
    public static string ParseTime(float seconds, string? format)
    {
        var time = TimeSpan.FromMilliseconds(RoundToMilliseconds(seconds));
        return string.Format(CultureInfo.InvariantCulture, format ?? _defaultTimeFormat, time.Minutes, time.Seconds);
    }

    // In double precision, so 59.9996 s lands on 60000 ms rather than a float's neighbour of it.
    private static long RoundToMilliseconds(float seconds)
    {
        double ms = Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);
        return ms > 0 ? (long)Math.Min(ms, s_maxMilliseconds) : 0;
    }
}
