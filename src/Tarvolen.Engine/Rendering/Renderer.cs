using Tarvolen.Engine.SceneGraph;

using Tarvolen.Engine.Math;

namespace Tarvolen.Engine.Rendering;

/// <summary>
/// Base of everything the host draws. An enabled renderer on an active object is listed in the engine's
/// <see cref="RenderWorld"/> and drawn every frame with its object's world transform.
/// </summary>
public abstract class Renderer : Component
{
    internal int m_worldIndex = -1;
    private bool m_isStatic;

    /// <summary>
    /// Promises that the object will not move while it is shown, so the host may merge it with other static geometry.
    /// The host still notices a static object that moves or changes material, at the cost of rebuilding its batch.
    /// </summary>
    public bool IsStatic
    {
        get => m_isStatic;
        set
        {
            if (m_isStatic == value) return;
            if (m_worldIndex >= 0) SceneObject.Engine.Rendering.Remove(this);
            m_isStatic = value;
            if (IsActiveAndEnabled) SceneObject.Engine.Rendering.Add(this);
        }
    }

    protected override void OnEnable() => SceneObject.Engine.Rendering.Add(this);

    protected override void OnDisable() => SceneObject.Engine.Rendering.Remove(this);
}

/// <summary>Draws a mesh with a material.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? m_mesh;
    private Material m_material = new(Color.White, null, "Default");

    /// <summary>Bumped whenever the mesh or material reference changes.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Wins the depth test against other moving meshes that share its place (the player's car among bots driving
    /// through it), while anything well in front still hides it. The picture of the mesh itself does not change.
    /// </summary>
    public bool DrawnInFront { get; set; }

    public Mesh? Mesh
    {
        get => m_mesh;
        set { m_mesh = value; Version++; }
    }

    /// <summary>The material used to draw; it may be shared with other renderers (see <see cref="Rendering.Material.Clone"/>).</summary>
    public Material Material
    {
        get => m_material;
        set { m_material = value ?? throw new ArgumentNullException(nameof(value)); Version++; }
    }

    /// <summary>Sets mesh and material at once.</summary>
    public MeshRenderer Set(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
        return this;
    }
}

/// <summary>
/// A flat coloured (optionally textured) rectangle of <see cref="Size"/> world units, drawn blended. A billboard always
/// faces the camera; otherwise it lies in its object's local x-y plane.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Color Color { get; set; } = Color.White;

    public System.Numerics.Vector2 Size { get; set; } = System.Numerics.Vector2.One;

    public bool Billboard { get; set; } = true;

    public Texture? Texture { get; set; }

    /// <summary>Only the alpha of the colour; fades change this.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }
}
