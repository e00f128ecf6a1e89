using System.Globalization;

namespace Tarvolen.Desktop.Play;

/// <summary>The race screens' number texts.</summary>
internal static class RaceTexts
{
    /// <summary>Minutes, seconds and hundredths ("01:07.25"); minutes keep growing past an hour rather than wrap.</summary>
    public static string Time(float seconds)
    {
        int hundredths = (int)MathF.Floor(Math.Max(0f, seconds) * 100f);
        int minutes = hundredths / 6000;
        int secs = hundredths / 100 % 60;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes:00}:{secs:00}.{hundredths % 100:00}");
    }

    /// <summary>"1st", "2nd", "3rd", "4th", … "11th", "12th", "13th", "21st".</summary>
    public static string Ordinal(int place)
    {
        int lastTwo = place % 100;
        string suffix = lastTwo is >= 11 and <= 13 ? "th" : (place % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return place.ToString(CultureInfo.InvariantCulture) + suffix;
    }
}
