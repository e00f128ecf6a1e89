using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Physics;
using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN;

/// <summary>What the track objects share: finding the car in a contact, the head-on test and their short effects.</summary>
internal static class TrackObjectEffects
{
    /// <summary>Effects outlive what made them by this long.</summary>
    public const float VFX_LIFETIME = 1f;

    /// <summary>The car behind a contact (its collider may sit on a child of the car), or null for anything else.</summary>
    public static TrackCarMovement? CarOf(Contact contact) => contact.OtherObject.GetComponentInParent<TrackCarMovement>();

    /// <summary>An effect at a point with no rotation, gone a second later; pooled, so it makes nothing new.</summary>
    public static void Spawn(Template? template, Vector3 position)
    {
        // An effect is only ever seen (its particles draw from their own sequence): unwatched, it is not shown.
        if (template != null && GameEngine.Current.Watched) EffectPool.Current.Show(template, position, VFX_LIFETIME);
    }

    /// <summary>Makes an effect's pooled objects ahead of its first use, while the track is built.</summary>
    public static void Prepare(Template? template)
    {
        if (template != null) EffectPool.Current.Prepare(template);
    }

    /// <summary>
    /// Head-on: the angle between the first contact point's normal and the car's heading is at most the threshold.
    /// A glancing touch is wider.
    /// </summary>
    public static bool IsHeadOn(Contact contact, TrackCarMovement car, float thresholdDegrees, out Vector3 point)
    {
        var first = contact.GetContact(0);
        point = first.Point;
        return MathUtil.Angle(first.Normal, car.Forward) <= thresholdDegrees;
    }

    /// <summary>
    /// The warning indicators on the circle about the world origin through <paramref name="obstacle"/>, behind it
    /// in the direction of decreasing angle; the first is the largest.
    /// </summary>
    public static void SpawnIndicators(Transform obstacle, Template? template, int count, float length, bool parentToObstacle)
    {
        if (template == null || count <= 0) return;
        var position = obstacle.Position;
        float r = position.Length();
        float a0 = MathF.Atan2(position.Z, position.X);
        const float PI = 3.1415927f;
        float span = 2f * PI * length / (2f * PI * r);
        for (int i = 1; i <= count; i++)
        {
            var obj = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            var indicator = obj.GetComponent<ObstacleIndicator>();
            indicator?.Initialize(r, a0 - span / count * i, MathUtil.Clamp01(1f - (float)i / count));
            if (parentToObstacle) obj.Transform.SetParent(obstacle, true);
        }
    }
}
