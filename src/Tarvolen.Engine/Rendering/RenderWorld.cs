using System.Numerics;

namespace Tarvolen.Engine.Rendering;

/// <summary>
/// What one engine has to draw: every enabled renderer on an active object, sorted by kind, the cameras, the lights and
/// the screen size the host reports. The host reads it after the frame's updates; the engine never draws.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Camera> m_cameras = new();
    private readonly List<Light> m_lights = new();

    /// <summary>Mesh renderers that may move.</summary>
    public RendererList<MeshRenderer> DynamicMeshes { get; } = new();

    /// <summary>Mesh renderers flagged static, which the host may merge.</summary>
    public RendererList<MeshRenderer> StaticMeshes { get; } = new();

    public RendererList<SpriteRenderer> Sprites { get; } = new();

    public RendererList<TrailEmitter> Trails { get; } = new();

    public RendererList<ParticleEmitter> ParticleEmitters { get; } = new();

    /// <summary>Bumped whenever a static renderer joins or leaves, so the host knows to rebuild its merged geometry.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>Size of the window's drawing area in pixels, set by the host each frame (headless: 1280 × 720).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Light added to every surface whatever its facing.</summary>
    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.5f);

    /// <summary>Direction of the light when the scene has no <see cref="Light"/>: from above, slightly from the front left.</summary>
    public Vector3 DefaultLightDirection { get; set; } = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

    /// <summary>The enabled camera with the highest depth; among equals the one enabled last.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in m_cameras)
            {
                if (best == null || c.Depth >= best.Depth) best = c;
            }

            return best;
        }
    }

    public IReadOnlyList<Camera> Cameras => m_cameras;

    /// <summary>The light that lights the scene, or none (then <see cref="DefaultLightDirection"/> with white).</summary>
    public Light? Sun => m_lights.Count > 0 ? m_lights[0] : null;

    public Vector3 LightDirection => Sun?.Direction ?? DefaultLightDirection;

    public Color LightColor => Sun is { } s ? s.Color * s.Intensity : Color.White;

    internal void Add(Renderer r)
    {
        if (r.m_worldIndex >= 0) return;
        switch (r)
        {
            case MeshRenderer m when m.IsStatic:
                StaticMeshes.Add(m);
                StaticVersion++;
                break;
            case MeshRenderer m:
                DynamicMeshes.Add(m);
                break;
            case SpriteRenderer s:
                Sprites.Add(s);
                break;
            case TrailEmitter t:
                Trails.Add(t);
                break;
            case ParticleEmitter p:
                ParticleEmitters.Add(p);
                break;
        }
    }

    internal void Remove(Renderer r)
    {
        if (r.m_worldIndex < 0) return;
        switch (r)
        {
            case MeshRenderer m when m.IsStatic:
                StaticMeshes.Remove(m);
                StaticVersion++;
                break;
            case MeshRenderer m:
                DynamicMeshes.Remove(m);
                break;
            case SpriteRenderer s:
                Sprites.Remove(s);
                break;
            case TrailEmitter t:
                Trails.Remove(t);
                break;
            case ParticleEmitter p:
                ParticleEmitters.Remove(p);
                break;
        }
    }

    internal void AddCamera(Camera c)
    {
        m_cameras.Remove(c);
        m_cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => m_cameras.Remove(c);

    internal void AddLight(Light l)
    {
        if (!m_lights.Contains(l)) m_lights.Add(l);
    }

    internal void RemoveLight(Light l) => m_lights.Remove(l);
}

/// <summary>An unordered list of renderers with constant-time removal (the last one moves into the hole).</summary>
public sealed class RendererList<T> where T : Renderer
{
    private readonly List<T> m_items = new();

    public int Count => m_items.Count;

    public T this[int index] => m_items[index];

    public List<T>.Enumerator GetEnumerator() => m_items.GetEnumerator();

    internal void Add(T item)
    {
        item.m_worldIndex = m_items.Count;
        m_items.Add(item);
    }

    internal void Remove(T item)
    {
        int i = item.m_worldIndex;
        int last = m_items.Count - 1;
        if (i != last)
        {
            m_items[i] = m_items[last];
            m_items[i].m_worldIndex = i;
        }

        m_items.RemoveAt(last);
        item.m_worldIndex = -1;
    }
}
