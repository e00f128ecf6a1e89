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

    // The HUD asks every frame; the same hundredth gives back the same text without building it again.
    private static CachedText? s_last;

    /// <summary>
    /// Seconds with at least two digits and hundredths, after rounding to whole milliseconds: 5.2 gives "05.20",
    /// 123.456 gives "123.45". Minutes are not split off. A negative or undefined time shows as "00.00".
    /// </summary>
    public static string ParseTimeMilliseconds(float seconds)
    {
        long hundredths = RoundToMilliseconds(seconds) / 10;
        var last = s_last;
        if (last != null && last.Hundredths == hundredths) return last.Text;

        string text = string.Create(CountDigits(hundredths / 100) + 3, hundredths, static (span, value) =>
        {
            (value / 100).TryFormat(span, out int written, "D2", CultureInfo.InvariantCulture);
            span[written] = '.';
            (value % 100).TryFormat(span[(written + 1)..], out _, "D2", CultureInfo.InvariantCulture);
        });
        s_last = new CachedText(hundredths, text);
        return text;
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

    // At least two, as the text pads to two.
    private static int CountDigits(long value)
    {
        int digits = 2;
        for (long limit = 100; value >= limit && digits < 19; limit *= 10) digits++;
        return digits;
    }

    private sealed record CachedText(long Hundredths, string Text);
}
