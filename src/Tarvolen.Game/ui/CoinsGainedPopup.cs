using System.Collections;
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>The "+N" of a finished batch flying into the coin counter and shrinking away.</summary>
public sealed class CoinsGainedPopup : Component
{
    public const float FLIGHT_DURATION = 0.15f;

    // Authored.
    internal UiLabel? m_text;
    internal Vector3 m_scaleTarget = Vector3.Zero;
    internal Curve m_positionCurve = Curve.Linear();
    internal Curve m_alphaCurve = Curve.Linear();

    private CoinTracker? m_coinTracker;

    public void Initialize(int amount, CoinTracker? coinTracker, UiRect? rect)
    {
        if (m_text != null) m_text.Text = "+" + amount;
        m_coinTracker = coinTracker;
        StartRoutine(Fly(rect));
    }

    private IEnumerator Fly(UiRect? target)
    {
        var own = GetComponent<UiRect>() ?? AddComponent<UiRect>();
        float start = Time.GameTime;
        var from = own.Position;
        yield return null;
        while (Time.GameTime - start < FLIGHT_DURATION)
        {
            float t = (Time.GameTime - start) / FLIGHT_DURATION;
            if (target != null) own.Position = MathUtil.Slerp(from, target.Position, t);
            own.Scale = MathUtil.Slerp(Vector3.One, m_scaleTarget, t);
            yield return null;
        }

        m_coinTracker?.BounceCoins();
        SceneObject.Destroy(SceneObject);
    }
}
