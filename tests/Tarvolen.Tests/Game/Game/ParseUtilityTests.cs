/*
 * Checks how race times become text, both as seconds with hundredths and as minutes with seconds,
 * including negative, endless and not-a-number input.
 */
using TARVOLEN;

namespace Tarvolen.Tests.Game.Game;

public class ParseUtilityTests
{
    /// <summary>
    /// Rounding first protects values a float holds slightly too low: 12.7f is about 12.6999998,
    /// which a plain cut would show as 12.69. Cutting after it turns 65.4379 into 65438 ms and then
    /// 65.43.
    /// </summary>
    [Theory]
    [InlineData(0f, "00.00")]
    [InlineData(5.2f, "05.20")]
    [InlineData(12.7f, "12.70")]
    [InlineData(65.4379f, "65.43")]
    [InlineData(123.456f, "123.45")]
    [InlineData(9.999f, "09.99")]
    // Rounding to whole milliseconds comes first, then the hundredths are cut.
    [InlineData(59.9996f, "60.00")]
    [InlineData(0.0149f, "00.01")]
    [InlineData(3725.5f, "3725.50")]
    [InlineData(-3f, "00.00")]
    [InlineData(float.NaN, "00.00")]
    public void SecondsAndHundredthsWithoutMinutes(float seconds, string expected) =>
        Assert.Equal(expected, ParseUtility.ParseTimeMilliseconds(seconds));

    /// <summary>
    /// The largest float is held to the longest TimeSpan, whose 15 characters must still fit the
    /// buffer.
    /// </summary>
    [Theory]
    [InlineData(41.257f, "41.25")]
    [InlineData(3725.5f, "3725.50")]
    [InlineData(float.MaxValue, "922337203685.47")]
    public void TheClockIsWrittenIntoABufferWithoutAllocating(float seconds, string expected)
    {
        Span<char> buffer = stackalloc char[ParseUtility.MAX_RACE_TIME_LENGTH];
        long before = GC.GetAllocatedBytesForCurrentThread();
        int length = ParseUtility.FormatHundredths(ParseUtility.ToHundredths(seconds), buffer);
        // Measured before the assertion builds its string, which would itself allocate.
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(expected, new string(buffer[..length]));
        Assert.Equal(0, used);
    }

    /// <summary>
    /// Seconds are cut after the rounding to milliseconds: 599.4 stays at 09:59, while 59.9996
    /// becomes 01:00.
    /// </summary>
    [Theory]
    [InlineData(75.4f, null, "01:15")]
    [InlineData(0f, null, "00:00")]
    [InlineData(59.9996f, null, "01:00")]
    [InlineData(599.4f, null, "09:59")]
    // Only minutes within the hour are shown.
    [InlineData(3675f, null, "01:15")]
    [InlineData(75.4f, "{0}m {1:D2}s", "1m 15s")]
    // An endless time shows the longest one rather than throwing.
    [InlineData(float.PositiveInfinity, null, "48:05")]
    public void MinutesAndSecondsInTheGivenOrDefaultFormat(float seconds, string? format, string expected) =>
        Assert.Equal(expected, ParseUtility.ParseTime(seconds, format));
}
