using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;

namespace TARVOLEN;

/// <summary>
/// The track objects' short effects (a coin's sparkle, an obstacle's flash), shown from a ring of objects made per
/// template before the race, so a pickup or a hit makes nothing new. An effect is switched off when its time is up;
/// when every object of a ring is still showing, the oldest starts over in the new place.
/// </summary>
internal sealed class EffectPool
{
    /// <summary>Objects per template: a coin every few metres, each sparkle showing a second, is at most five at once.</summary>
    public const int RING_SIZE = 8;

    private static readonly EngineLocal<EffectPool> s_current = new(() => new EffectPool());

    private readonly Dictionary<Template, Ring> m_rings = new(ReferenceEqualityComparer.Instance);
    private SceneObject? m_holder;

    public static EffectPool Current => s_current.Value;

    /// <summary>Makes the objects of a template's ring now, if they are not made yet.</summary>
    public void Prepare(Template template) => RingOf(template);

    /// <summary>Shows the effect at <paramref name="position"/> with no rotation for <paramref name="seconds"/> of game time.</summary>
    public void Show(Template template, Vector3 position, float seconds)
    {
        var ring = RingOf(template);
        int i = ring.Next;
        ring.Next = (i + 1) % RING_SIZE;
        var obj = ring.Objects[i];
        if (obj.ActiveSelf) obj.SetActive(false);
        obj.Transform.Position = position;
        obj.Transform.Rotation = Quaternion.Identity;
        ring.Timers[i].m_until = Time.GameTimeAsDouble + seconds;
        obj.SetActive(true);
    }

    /// <summary>The objects of a template's ring, or none before its first use.</summary>
    public IReadOnlyList<SceneObject> ObjectsOf(Template template) =>
        m_rings.TryGetValue(template, out var ring) ? ring.Objects : Array.Empty<SceneObject>();

    private Ring RingOf(Template template)
    {
        if (m_rings.TryGetValue(template, out var ring) && !ring.Objects[0].IsDestroyed) return ring;
        if (m_holder == null || m_holder.IsDestroyed)
        {
            m_holder = new SceneObject("Effects");
            SceneObject.DontDestroyOnLoad(m_holder);
        }

        ring = new Ring(template, m_holder.Transform);
        m_rings[template] = ring;
        return ring;
    }

    private sealed class Ring
    {
        public readonly SceneObject[] Objects = new SceneObject[RING_SIZE];
        public readonly EffectTimer[] Timers = new EffectTimer[RING_SIZE];
        public int Next;

        public Ring(Template template, Transform holder)
        {
            for (int i = 0; i < RING_SIZE; i++)
            {
                Objects[i] = SceneObject.Instantiate(template, holder);
                Timers[i] = Objects[i].AddComponent<EffectTimer>();
            }

            // All were on at once, so the engine's lists already have room for a full ring during the race.
            for (int i = 0; i < RING_SIZE; i++) Objects[i].SetActive(false);
        }
    }
}
