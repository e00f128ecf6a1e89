using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>
/// The big 3-2-1, each number shrinking through its second, on real time so a frozen game does not stop it. Given a
/// camera and a car (<see cref="KeepClearOf"/>), the number steps up or down out of the way wherever it would cover
/// the car as that camera shows it, and slides back once the car has passed, so the player always sees their car.
/// </summary>
public sealed class CountDownUI : Component
{
    private static readonly string[] s_digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    internal UiLabel m_countDownText = null!;
    internal Curve m_textShrinkCurve = Curve.Linear();
    internal int m_maxSize = 250;
    internal int m_minSize = 100;

    /// <summary>Half the car's size along its right, up and forward axes, round the point kept clear of.</summary>
    internal Vector3 m_keepClearHalfSize = new(1f, 0.7f, 2.1f);

    /// <summary>Canvas units left between the number and the car.</summary>
    internal float m_keepClearMargin = 40f;

    /// <summary>The car's name tag over it: its half width and its top above the car's point, in canvas units.</summary>
    internal Vector2 m_keepClearTag = Vector2.Zero;

    /// <summary>Seconds (real time) the number takes to slide most of the way back to its place once the car has passed.</summary>
    internal float m_keepClearSmoothTime = 0.06f;

    // A digit's drawn size against its font size: a bold digit is about 0.6 em wide and 0.75 em tall with its outline.
    private const float GLYPH_WIDTH = 0.6f;
    private const float GLYPH_HEIGHT = 0.75f;

    private Camera? m_camera;
    private Transform? m_keepClearOf;
    private Vector2? m_homePosition;
    private float m_clearOffset;
    private float m_clearVelocity;
    private int m_clearSide;
    private Routine? m_routine;
    private bool m_counting;

    // Its own, made with it: the shared instance is made at its first use, which may be mid-race.
    private readonly WaitForEndOfFrame m_wait = new();
    private readonly WaitForWake m_park = new();

    /// <summary>Numbers to count down from.</summary>
    public int CountdownLength { get; set; } = 3;

    public bool IsCounting => m_counting && m_routine is { IsRunning: true, IsParked: false };

    /// <summary>How far (canvas units, up positive) the number stands from its authored place this frame.</summary>
    public float ClearOffset => m_clearOffset;

    /// <summary>Keeps the number off <paramref name="target"/> as <paramref name="camera"/> shows it; nulls stop that.</summary>
    public void KeepClearOf(Camera? camera, Transform? target)
    {
        m_camera = camera;
        m_keepClearOf = target;
    }

    // Made on waking and woken for every count, so a count (the pause menu's, mid-race) allocates nothing.
    protected override void Awake()
    {
        m_routine = StartParkedRoutine(CountRuns());
        // Room for a number's run of text: a label built empty makes it at its first number otherwise.
        m_countDownText.ReserveText(1);
    }

    public void StartCountdown() => (m_routine ??= StartParkedRoutine(CountRuns())).Wake();

    /// <summary>
    /// The count, one step at the end of each frame: the number and its size for the time into its second, until the
    /// last number's second is over and the text is left empty. Each wake starts a count, also in the middle of one.
    /// </summary>
    private IEnumerator CountRuns()
    {
        while (true)
        {
            var text = m_countDownText;
            int left = CountdownLength;
            double start = Time.UnscaledTimeAsDouble;
            text.Text = Digit(left);
            m_clearSide = 0;
            m_counting = true;
            bool again = false;
            while (true)
            {
                if (left <= 0)
                {
                    text.Text = "";
                    Place(0f, snap: true);
                    break;
                }

                double elapsed = Time.UnscaledTimeAsDouble - start;
                if (elapsed >= 1.0)
                {
                    left--;
                    text.Text = left > 0 ? Digit(left) : "";
                    // The excess over a second carries into the next, so a hitch does not stretch the count.
                    start = Time.UnscaledTimeAsDouble - (elapsed - 1.0);
                    elapsed -= 1.0;
                }

                float t = Math.Clamp(m_textShrinkCurve.Evaluate((float)elapsed), 0f, 1f);
                text.FontSize = MathF.Ceiling(MathUtil.Lerp(m_maxSize, m_minSize, t));
                KeepClear();
                yield return m_wait;
                if (m_routine!.Woken)
                {
                    again = true;
                    break;
                }
            }

            if (again) continue;
            m_counting = false;
            yield return m_park;
        }
    }

    private void KeepClear()
    {
        // Where the number stands is only seen.
        if (!SceneObject.Engine.Watched) return;
        float target = m_camera != null && m_keepClearOf != null && m_countDownText.PlainChars.Length > 0 ? OffsetClearOfTarget() : 0f;
        // Out of the car's way at once (a new digit starts big); back to its place gently once the car has passed.
        bool clearing = target != 0f && (MathF.Sign(target) != MathF.Sign(m_clearOffset) || MathF.Abs(target) > MathF.Abs(m_clearOffset));
        Place(target, snap: clearing);
    }

    private void Place(float offset, bool snap)
    {
        var rect = m_countDownText.Rect;
        m_homePosition ??= rect.AnchoredPosition;
        if (snap)
        {
            m_clearOffset = offset;
            m_clearVelocity = 0f;
        }
        else
        {
            m_clearOffset = MathUtil.SmoothDamp(m_clearOffset, offset, ref m_clearVelocity, m_keepClearSmoothTime, Time.UnscaledDeltaTime);
        }

        rect.AnchoredPosition = m_homePosition.Value + new Vector2(0f, m_clearOffset);
    }

    /// <summary>
    /// The vertical offset (canvas units) that moves the number, from its authored place, just off the car's screen
    /// box: to the side it went last time while that side has room, else to the nearer side with room; 0 when the
    /// number does not cover the car, the car is not in front of the camera, or neither side has room.
    /// </summary>
    private float OffsetClearOfTarget()
    {
        var rect = m_countDownText.Rect;
        var screenRect = rect.ScreenRect;
        float scale = rect.Size.Y > 0f ? screenRect.Height / rect.Size.Y : 1f;
        if (!CarOnScreen(scale, out var car)) return 0f;

        // The number where it would stand without any offset.
        var centre = screenRect.Center - new Vector2(0f, m_clearOffset * scale);
        float fontPixels = m_countDownText.FontSize * scale;
        var half = new Vector2(GLYPH_WIDTH * m_countDownText.PlainChars.Length, GLYPH_HEIGHT) * (fontPixels * 0.5f);
        float margin = m_keepClearMargin * scale;
        var glyph = ScreenRect.FromMinMax(centre - half - new Vector2(margin), centre + half + new Vector2(margin));
        if (!glyph.Overlaps(car))
        {
            m_clearSide = 0;
            return 0f;
        }

        float screenHeight = SceneObject.Engine.Ui.ScreenSize.Y;
        float up = car.YMax + margin - (centre.Y - half.Y);
        float down = centre.Y + half.Y - (car.Y - margin);
        bool roomUp = centre.Y + up + half.Y <= screenHeight;
        bool roomDown = centre.Y - down - half.Y >= 0f;
        if ((m_clearSide > 0 && !roomUp) || (m_clearSide < 0 && !roomDown)) m_clearSide = 0;
        if (m_clearSide == 0) m_clearSide = roomUp && (!roomDown || up <= down) ? 1 : roomDown ? -1 : 0;
        return m_clearSide > 0 ? up / scale : m_clearSide < 0 ? -down / scale : 0f;
    }

    /// <summary>The car's box on the screen with its tag, in pixels; false when any of it is at or behind the camera.</summary>
    private bool CarOnScreen(float scale, out ScreenRect box)
    {
        var camera = m_camera!;
        var target = m_keepClearOf!;
        var screen = SceneObject.Engine.Ui.ScreenSize;
        var rotation = target.Rotation;
        var centre = target.Position;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        box = default;
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1f : 1f) * m_keepClearHalfSize;
            var viewport = camera.WorldToViewportPoint(centre + Vector3.Transform(local, rotation), screen);
            if (viewport.Z <= camera.NearClipPlane) return false;
            var pixel = new Vector2(viewport.X * screen.X, viewport.Y * screen.Y);
            min = Vector2.Min(min, pixel);
            max = Vector2.Max(max, pixel);
        }

        var point = camera.WorldToViewportPoint(centre, screen);
        var tag = new Vector2(point.X * screen.X, point.Y * screen.Y);
        min.X = MathF.Min(min.X, tag.X - m_keepClearTag.X * scale);
        max.X = MathF.Max(max.X, tag.X + m_keepClearTag.X * scale);
        max.Y = MathF.Max(max.Y, tag.Y + m_keepClearTag.Y * scale);
        box = ScreenRect.FromMinMax(min, max);
        return true;
    }

    private static string Digit(int n) => n is >= 0 and < 10 ? s_digits[n] : n.ToString(CultureInfo.InvariantCulture);
}
