/*
 * Turns the world's trails, particles and sprites into camera-space or world-space quads and sends
 * them to the draw device between BeginEffects and EndEffects. Draw first stores the camera's
 * right and up vectors, which the billboards need, then emits trails and particles together in one
 * untextured batch. Sprites follow, sorted by distance and each with its own texture, so they are
 * drawn over the trails and particles whatever their depth. All quads end in Vertex, which
 * converts the colour for raylib.
 */
using System.Numerics;
using Raylib_cs;
using Tarvolen.Engine.Rendering;
using EngineCamera = Tarvolen.Engine.Rendering.Camera;
using EngineColor = Tarvolen.Engine.Math.Color;

namespace Tarvolen.Desktop.Rendering;

/// <summary>
/// Draws trails, particles and sprites as blended quads after the opaque geometry, without writing depth so that
/// overlapping effects do not cut holes in each other. Sprites are sorted back to front.
/// </summary>
internal sealed class EffectsRenderer
{
    /// <summary>Lifts ground-hugging ribbons off the road so they do not flicker into it.</summary>
    private const float TRAIL_LIFT = 0.03f;

    private readonly IDrawDevice m_draw;
    private readonly GpuTextureCache m_textures;
    /// <summary>
    /// Cleared and refilled by each Draw, so its storage is reused from frame to frame.
    /// </summary>
    private readonly List<(float Distance, SpriteRenderer Sprite)> m_sorted = new();
    /// <summary>
    /// Camera axes for the current Draw; DrawParticles and DrawSprite read them, so they must be
    /// set before either runs.
    /// </summary>
    private Vector3 m_right;
    private Vector3 m_up;

    public EffectsRenderer(IDrawDevice draw, GpuTextureCache textures)
    {
        m_draw = draw;
        m_textures = textures;
    }

    /// <summary>Returns roughly how many batches were drawn.</summary>
    public int Draw(RenderWorld world, EngineCamera camera)
    {
        var ct = camera.Transform;
        m_right = ct.Right;
        m_up = ct.Up;
        var eye = ct.Position;
        int batches = 0;

        var draw = m_draw;
        draw.BeginEffects();
        draw.SetTexture(Rlgl.GetTextureIdDefault());
        draw.BeginQuads();
        foreach (var trail in world.Trails) DrawTrail(trail, camera);
        foreach (var emitter in world.ParticleEmitters) DrawParticles(emitter);
        draw.EndQuads();
        batches++;

        m_sorted.Clear();
        foreach (var sprite in world.Sprites) m_sorted.Add((Vector3.DistanceSquared(sprite.Transform.Position, eye), sprite));
        // Farthest first, so nearer sprites blend over farther ones. Squared distances sort the
        // same as real ones: 25 comes before 4.
        m_sorted.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        uint texture = Rlgl.GetTextureIdDefault();
        foreach (var (_, sprite) in m_sorted)
        {
            uint id = sprite.Texture is { } t ? m_textures.Get(t).Id : Rlgl.GetTextureIdDefault();
            // Counts texture changes only, starting from the default texture: sprites using
            // default, A, A, B add 2 to the first batch and give 3.
            if (id != texture)
            {
                texture = id;
                batches++;
            }

            draw.SetTexture(id);
            draw.BeginQuads();
            DrawSprite(sprite);
            draw.EndQuads();
        }

        draw.EndEffects();
        return batches;
    }

    private void DrawTrail(TrailEmitter trail, EngineCamera camera)
    {
        var points = trail.Points;
        if (points.Count == 0) return;
        double now = trail.SceneObject.Engine.Clock.GameTime;
        float half = trail.Width / 2f;
        var lift = trail.Flat ? new Vector3(0, TRAIL_LIFT, 0) : Vector3.Zero;
        for (int i = 0; i < points.Count; i++)
        {
            bool last = i == points.Count - 1;
            // The newest point has no successor, so once emitting stops the ribbon ends there.
            if (last && !trail.Emitting) break;
            var a = points[i];
            // While emitting, the newest segment runs on to where the object is now.
            var (bPos, bTime) = last ? (trail.Transform.Position, now) : (points[i + 1].Position, points[i + 1].Time);
            // The next point begins a separate stretch, and joining it to this one would draw a
            // ribbon across the gap.
            if (!last && points[i + 1].StartsSegment) continue;
            var dir = bPos - a.Position;
            // Two points in the same place give no direction to build a width from.
            if (dir.LengthSquared() < 1e-8f) continue;
            // Flat ribbons lie level; others turn their face towards the camera, judged from the
            // segment's start.
            var normal = trail.Flat ? Vector3.UnitY : Vector3.Normalize(camera.Transform.Position - a.Position);
            var side = Vector3.Cross(normal, dir);
            // The cross product vanishes when the segment runs along the normal, as when a flat
            // trail goes straight up, and normalizing it would give NaN.
            if (side.LengthSquared() < 1e-10f) continue;
            side = Vector3.Normalize(side) * half;
            // Alpha falls with age at each end separately, so the segment fades smoothly: alpha
            // 0.8 at age fraction 0.25 becomes 0.6.
            var ca = trail.Color.WithAlpha(trail.Color.A * (1f - trail.AgeFraction(a, now)));
            var cb = trail.Color.WithAlpha(trail.Color.A * (1f - trail.AgeFraction(new TrailPoint(bPos, bTime, false), now)));
            Vertex(a.Position - side + lift, ca, 0, 0);
            Vertex(bPos - side + lift, cb, 1, 0);
            Vertex(bPos + side + lift, cb, 1, 1);
            Vertex(a.Position + side + lift, ca, 0, 1);
        }
    }

    private void DrawParticles(ParticleEmitter emitter)
    {
        foreach (ref readonly var p in emitter.Particles)
        {
            float half = emitter.SizeOf(p) / 2f;
            Billboard(p.Position, m_right * half, m_up * half, emitter.ColorOf(p));
        }
    }

    private void DrawSprite(SpriteRenderer sprite)
    {
        var t = sprite.Transform;
        // Half extents, with mirrored scales made positive: size 2 by 1 at scale (-3, 1) gives 3
        // and 0.5.
        var size = sprite.Size * new Vector2(MathF.Abs(t.LossyScale.X), MathF.Abs(t.LossyScale.Y)) / 2f;
        var (right, up) = sprite.Billboard ? (m_right, m_up) : (t.Right, t.Up);
        Billboard(t.Position, right * size.X, up * size.Y, sprite.Color);
    }

    private void Billboard(Vector3 center, Vector3 right, Vector3 up, EngineColor color)
    {
        // Texture v is 1 at the bottom corners and 0 at the top, because texture rows start from
        // the top.
        Vertex(center - right - up, color, 0, 1);
        Vertex(center + right - up, color, 1, 1);
        Vertex(center + right + up, color, 1, 0);
        Vertex(center - right + up, color, 0, 0);
    }

    private void Vertex(Vector3 p, EngineColor c, float u, float v) => m_draw.QuadVertex(p, RlConvert.ToRaylib(c), new Vector2(u, v));
}
