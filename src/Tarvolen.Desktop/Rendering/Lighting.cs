using System.Numerics;
using Tarvolen.Engine.Rendering;

namespace Tarvolen.Desktop.Rendering;

/// <summary>The scene's light as the renderer uses it: the same formula for baked and shaded geometry.</summary>
internal readonly record struct Lighting(Vector3 Direction, Color Light, Color Ambient)
{
    public static Lighting Of(RenderWorld world) => new(Vector3.Normalize(world.LightDirection), world.LightColor, world.AmbientColor);

    /// <summary>Surface colour lit from a world-space normal.</summary>
    public Color Shade(Color surface, Vector3 normal)
    {
        float d = MathF.Max(0f, -Vector3.Dot(normal, Direction));
        return new Color(
            surface.R * (Ambient.R + Light.R * d),
            surface.G * (Ambient.G + Light.G * d),
            surface.B * (Ambient.B + Light.B * d),
            surface.A);
    }
}
