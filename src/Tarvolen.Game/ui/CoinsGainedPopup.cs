/*
 * Carries one batch's gain text from its launch point to a target rect while scaling it towards a
 * set size. CoinsGainedVisuals positions and activates the object, then calls Initialize, which
 * records the start of the flight. Update moves it frame by frame and deactivates it on landing,
 * which is what marks it free for the next batch.
 */
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>The "+N" of a finished batch flying into the coin counter and shrinking away.</summary>
public sealed class CoinsGainedPopup : Component
{
    protected override FrameHooks Hooks => FrameHooks.Update;

    public const float FLIGHT_DURATION = 0.15f;

    // Authored.
    internal UiLabel? m_text;
    internal Vector3 m_scaleTarget = Vector3.Zero;
    internal Curve m_positionCurve = Curve.Linear();
    internal Curve m_alphaCurve = Curve.Linear();

    private CoinTracker? m_coinTracker;
    private UiRect? m_target;
    private Vector3 m_from;
    private float m_start;
    private long m_startFrame;
    private bool m_flying;

    /// <summary>Whether the popup is on its way; a landed one switches itself off to be flown again.</summary>
    public bool Flying => m_flying;

    public void Initialize(int amount, CoinTracker? coinTracker, UiRect? rect)
    {
        if (m_text != null)
        {
            Span<char> buffer = stackalloc char[CoinsGainedVisuals.MAX_GAIN_LENGTH];
            m_text.SetText(buffer[..CoinsGainedVisuals.FormatGain(amount, buffer)]);
        }

        m_coinTracker = coinTracker;
        m_target = rect;
        // The flight starts from wherever the popup stands now, so the caller must place it before
        // this call.
        m_from = (GetComponent<UiRect>() ?? AddComponent<UiRect>()).Position;
        m_start = Time.GameTime;
        m_startFrame = Time.FrameCount;
        m_flying = true;
    }

    protected override void Update()
    {
        // Moves from the frame after the launch.
        if (!m_flying || Time.FrameCount == m_startFrame) return;
        float elapsed = Time.GameTime - m_start;
        if (elapsed < FLIGHT_DURATION)
        {
            var own = GetComponent<UiRect>() ?? AddComponent<UiRect>();
            float t = elapsed / FLIGHT_DURATION;
            // The target's position is read again each frame, so the popup follows a counter that
            // moves; 0.05 s in, t is one third.
            if (m_target != null) own.Position = MathUtil.Slerp(m_from, m_target.Position, t);
            own.Scale = MathUtil.Slerp(Vector3.One, m_scaleTarget, t);
            return;
        }

        m_flying = false;
        // CoinsGainedVisuals passes no tracker, so for its popups the bounce comes from
        // CoinCounter's OnAnimationEnd handler instead.
        m_coinTracker?.BounceCoins();
        SceneObject.SetActive(false);
    }
}
