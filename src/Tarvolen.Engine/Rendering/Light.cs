using System.Numerics;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Engine.Rendering;

/// <summary>A directional light shining along its object's forward axis. The first enabled one lights the scene.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>World direction the light travels in.</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => SceneObject.Engine.Rendering.AddLight(this);

    protected override void OnDisable() => SceneObject.Engine.Rendering.RemoveLight(this);
}
