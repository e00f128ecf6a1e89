using Tarvolen.Engine.Audio;
using Tarvolen.Engine.Physics;
using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN;

/// <summary>A fixed obstacle: a head-on hit flashes an effect at the impact and plays the crash sound.</summary>
public sealed class Obstacle : Component
{
    public Template? m_indicatorTemplate;
    public Template? m_collisionVfx;
    public AudioSource? m_crashSound;
    public int m_indicatorCount;
    public float m_indicatorLength;
    public float m_validCollisionAngleThreshold = 60f;

    private bool m_indicatorsPlaced;

    protected override void OnEnable()
    {
        if (m_indicatorsPlaced) return;
        m_indicatorsPlaced = true;
        TrackObjectEffects.SpawnIndicators(Transform, m_indicatorTemplate, m_indicatorCount, m_indicatorLength, parentToObstacle: false);
    }

    protected override void OnContactEnter(Contact contact)
    {
        var car = TrackObjectEffects.CarOf(contact);
        if (car == null || !TrackObjectEffects.IsHeadOn(contact, car, m_validCollisionAngleThreshold, out var point)) return;
        TrackObjectEffects.Spawn(m_collisionVfx, point);
        m_crashSound?.Play();
    }
}
