using System.Numerics;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward axis (+z), with +x to the right and +y up.
/// Screen points are in pixels from the bottom-left corner of the drawing area, y up; viewport points are the same
/// scaled to [0, 1]. In both, z is the distance in world units in front of the camera along its forward axis.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The current engine's main camera (see <see cref="RenderWorld.MainCamera"/>), or none.</summary>
    public static Camera? Main => GameEngine.HasCurrent ? GameEngine.Current.Rendering.MainCamera : null;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>Far enough for the overview of a whole track from high above.</summary>
    public float FarClipPlane { get; set; } = 3000f;

    public Color ClearColor { get; set; } = new(0.52f, 0.74f, 0.9f);

    /// <summary>Among enabled cameras the one with the highest depth draws.</summary>
    public int Depth { get; set; }

    private Vector2 ScreenSize => SceneObject.Engine.Rendering.ScreenSize;

    /// <summary>Width over height of the given screen.</summary>
    public static float AspectOf(Vector2 screenSize) => screenSize.Y <= 0 ? 1f : screenSize.X / screenSize.Y;

    public Vector3 WorldToViewportPoint(Vector3 world) => WorldToViewportPoint(world, ScreenSize);

    public Vector3 WorldToViewportPoint(Vector3 world, Vector2 screenSize)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float tan = MathF.Tan(FieldOfView * 0.5f * Math.MathUtil.DEG_TO_RAD);
        float z = local.Z;
        // On the camera plane every direction is infinitely far out; keep the result finite.
        float d = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float x = local.X / (d * tan * AspectOf(screenSize));
        float y = local.Y / (d * tan);
        return new Vector3((x + 1f) * 0.5f, (y + 1f) * 0.5f, z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, ScreenSize);

    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var v = WorldToViewportPoint(world, screenSize);
        return new Vector3(v.X * screenSize.X, v.Y * screenSize.Y, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ViewportToWorldPoint(viewport, ScreenSize);

    public Vector3 ViewportToWorldPoint(Vector3 viewport, Vector2 screenSize)
    {
        float tan = MathF.Tan(FieldOfView * 0.5f * Math.MathUtil.DEG_TO_RAD);
        float z = viewport.Z;
        var local = new Vector3((viewport.X * 2f - 1f) * z * tan * AspectOf(screenSize), (viewport.Y * 2f - 1f) * z * tan, z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ScreenToWorldPoint(screen, ScreenSize);

    public Vector3 ScreenToWorldPoint(Vector3 screen, Vector2 screenSize) =>
        ViewportToWorldPoint(new Vector3(screen.X / screenSize.X, screen.Y / screenSize.Y, screen.Z), screenSize);

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / ScreenSize.X, screen.Y / ScreenSize.Y, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * ScreenSize.X, viewport.Y * ScreenSize.Y, viewport.Z);

    /// <summary>The ray from the camera through a screen point: its origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var origin = Transform.Position;
        var through = ScreenToWorldPoint(new Vector3(screen, 1f));
        return (origin, Vector3.Normalize(through - origin));
    }

    protected override void OnEnable() => SceneObject.Engine.Rendering.AddCamera(this);

    protected override void OnDisable() => SceneObject.Engine.Rendering.RemoveCamera(this);
}
