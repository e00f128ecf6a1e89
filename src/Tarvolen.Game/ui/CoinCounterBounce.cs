using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>
/// The coin counter's short scale pop, restarted by every landing coin or finished batch. It animates in its own late
/// update rather than in a routine, so the many pops of a race allocate nothing.
/// </summary>
public sealed class CoinCounterBounce : Component
{
    protected override FrameHooks Hooks => FrameHooks.LateUpdate;

    // Authored: the pop's extra scale over its length, 0 at both ends.
    internal Curve m_curve = new(new Keyframe(0f, 0f, 0f, 6f), new Keyframe(0.3f, 1f), new Keyframe(1f, 0f));
    internal float m_duration = 0.18f;
    internal float m_amount = 0.25f;

    private bool m_playing;
    private float m_start;

    /// <summary>Whether a pop is under way.</summary>
    public bool Playing => m_playing;

    public void Play()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        m_playing = true;
        m_start = Time.GameTime;
        Apply(0f);
    }

    protected override void LateUpdate()
    {
        if (!m_playing) return;
        float elapsed = Time.GameTime - m_start;
        if (elapsed < m_duration)
        {
            Apply(elapsed);
            return;
        }

        Rect().Scale = Vector3.One;
        m_playing = false;
    }

    // Switched off mid-pop, the counter keeps the scale it had; the next pop starts afresh.
    protected override void OnDisable() => m_playing = false;

    private void Apply(float elapsed) => Rect().Scale = Vector3.One * (1f + m_amount * m_curve.Evaluate(elapsed / m_duration));

    private UiRect Rect() => GetComponent<UiRect>() ?? AddComponent<UiRect>();
}
