/*
 * Works through the helpers in TrackObjectEffects: waking prepares the pooled flash, the first
 * enable lays the warning markers, and a head-on car contact shows the flash and plays the sound,
 * leaving the obstacle active.
 */
using Tarvolen.Engine.Audio;
using Tarvolen.Engine.Physics;
using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN;

/// <summary>A fixed obstacle: a head-on hit flashes an effect at the impact and plays the crash sound.</summary>
public sealed class Obstacle : Component
{
    protected override FrameHooks Hooks => FrameHooks.Contacts;

    internal Template? m_indicatorTemplate;
    internal Template? m_collisionVfx;
    internal AudioSource? m_crashSound;
    internal int m_indicatorCount;
    internal float m_indicatorLength;
    /// <summary>
    /// Largest angle in degrees between contact normal and car heading that still counts: 60
    /// passes, 61 does not.
    /// </summary>
    internal float m_validCollisionAngleThreshold = 60f;

    private bool m_indicatorsPlaced;

    protected override void Awake() => TrackObjectEffects.Prepare(m_collisionVfx);

    protected override void OnEnable()
    {
        // The markers are left unparented, so without this flag a later enable would lay a second
        // set.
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
