using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;

/// <summary>
/// A looping pulse of an interface element's scale: each cycle runs from the start scale to the end scale along the
/// curve. Stopping puts the element back to its start scale.
/// </summary>
public sealed class AnimateScale : Component
{
    protected override FrameHooks Hooks => FrameHooks.Update;

    internal Vector3 m_startScale = Vector3.One;
    internal Vector3 m_endScale = Vector3.One;
    internal Curve m_curve = Curve.Linear();
    internal float m_duration = 1f;
    private float m_animationTimestamp;
    private bool m_running = true;

    /// <summary>Whether the pulse runs; switching it off first restores the start scale.</summary>
    public bool Running
    {
        get => m_running;
        set
        {
            if (!value) Transform.LocalScale = m_startScale;
            m_running = value;
        }
    }

    protected override void Awake() => m_animationTimestamp = Time.GameTime;

    protected override void Update()
    {
        if (!m_running) return;
        float now = Time.GameTime;
        float elapsed = now - m_animationTimestamp;
        float t = m_duration > 0f ? elapsed / m_duration : 1f;
        Transform.LocalScale = Vector3.Lerp(m_startScale, m_endScale, m_curve.Evaluate(t));
        if (elapsed > m_duration) m_animationTimestamp = now;
    }
}
