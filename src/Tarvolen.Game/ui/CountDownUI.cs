using System.Collections;
using System.Globalization;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>The big 3-2-1, each number shrinking through its second, on real time so a frozen game does not stop it.</summary>
public sealed class CountDownUI : Component
{
    private static readonly string[] s_digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    internal UiLabel m_countDownText = null!;
    internal Curve m_textShrinkCurve = Curve.Linear();
    internal int m_maxSize = 250;
    internal int m_minSize = 100;
    private Routine? m_routine;

    /// <summary>Numbers to count down from.</summary>
    public int CountdownLength { get; set; } = 3;

    public bool IsCounting => m_routine is { IsRunning: true };

    public void StartCountdown()
    {
        m_routine?.Stop();
        m_routine = StartRoutine(Count());
    }

    private IEnumerator Count()
    {
        int count = CountdownLength;
        double start = Time.UnscaledTimeAsDouble;
        m_countDownText.Text = Digit(count);
        while (count > 0)
        {
            double elapsed = Time.UnscaledTimeAsDouble - start;
            if (elapsed >= 1.0)
            {
                count--;
                m_countDownText.Text = count > 0 ? Digit(count) : "";
                // The excess over a second carries into the next, so a hitch does not stretch the count.
                start = Time.UnscaledTimeAsDouble - (elapsed - 1.0);
                elapsed -= 1.0;
            }

            float t = Math.Clamp(m_textShrinkCurve.Evaluate((float)elapsed), 0f, 1f);
            m_countDownText.FontSize = MathF.Ceiling(MathUtil.Lerp(m_maxSize, m_minSize, t));
            yield return WaitForEndOfFrame.Instance;
        }

        m_countDownText.Text = "";
    }

    private static string Digit(int n) => n is >= 0 and < 10 ? s_digits[n] : n.ToString(CultureInfo.InvariantCulture);
}
