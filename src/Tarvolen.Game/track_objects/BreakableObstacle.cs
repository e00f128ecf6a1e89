using Tarvolen.Engine.Physics;
using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN;

/// <summary>An obstacle that shatters on a head-on hit and disappears until a spawner brings it back.</summary>
public sealed class BreakableObstacle : Component
{
    protected override FrameHooks Hooks => FrameHooks.Contacts;

    internal Template? m_indicatorTemplate;
    internal Template? m_breakVfx;
    internal int m_indicatorCount;
    internal float m_indicatorLength;
    internal float m_validCollisionAngleThreshold = 60f;

    private bool m_indicatorsPlaced;

    protected override void Awake() => TrackObjectEffects.Prepare(m_breakVfx);

    // Once, the first time it is active; a respawn keeps the indicators it already has.
    protected override void OnEnable()
    {
        if (m_indicatorsPlaced) return;
        m_indicatorsPlaced = true;
        TrackObjectEffects.SpawnIndicators(Transform, m_indicatorTemplate, m_indicatorCount, m_indicatorLength, parentToObstacle: true);
    }

    protected override void OnContactEnter(Contact contact)
    {
        var car = TrackObjectEffects.CarOf(contact);
        if (car == null || !TrackObjectEffects.IsHeadOn(contact, car, m_validCollisionAngleThreshold, out _)) return;
        SpawnBreakVfx();
        SceneObject.SetActive(false);
    }

    public void SpawnBreakVfx() => TrackObjectEffects.Spawn(m_breakVfx, Transform.Position);
}
