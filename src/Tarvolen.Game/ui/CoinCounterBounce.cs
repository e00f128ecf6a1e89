using System.Collections;
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>The coin counter's short scale pop, restarted by every landing coin or finished batch.</summary>
public sealed class CoinCounterBounce : Component
{
    // Authored: the pop's extra scale over its length, 0 at both ends.
    internal Curve m_curve = new(new Keyframe(0f, 0f, 0f, 6f), new Keyframe(0.3f, 1f), new Keyframe(1f, 0f));
    internal float m_duration = 0.18f;
    internal float m_amount = 0.25f;

    private Routine? m_running;

    public void Play()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        StopRoutine(m_running);
        m_running = StartRoutine(Pop());
    }

    private IEnumerator Pop()
    {
        var rect = GetComponent<UiRect>() ?? AddComponent<UiRect>();
        float start = Time.GameTime;
        while (Time.GameTime - start < m_duration)
        {
            rect.Scale = Vector3.One * (1f + m_amount * m_curve.Evaluate((Time.GameTime - start) / m_duration));
            yield return null;
        }

        rect.Scale = Vector3.One;
        m_running = null;
    }
}
