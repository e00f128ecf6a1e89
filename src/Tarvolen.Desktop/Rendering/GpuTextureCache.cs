/*
 * Keeps one GPU texture per engine texture object, matched by reference, and compares version
 * numbers on each Get to decide whether the pixels must be sent again. Entries stay until Dispose
 * unloads them all.
 */
using Raylib_cs;
using EngineTexture = Tarvolen.Engine.Rendering.Texture;

namespace Tarvolen.Desktop.Rendering;

/// <summary>Uploads engine textures on first use and re-uploads their pixels when they change.</summary>
internal sealed class GpuTextureCache(IDrawDevice draw) : IDisposable
{
    private readonly Dictionary<EngineTexture, (Texture2D Gpu, int Version)> m_textures = new(ReferenceEqualityComparer.Instance);
    private readonly IDrawDevice m_draw = draw;

    public Texture2D Get(EngineTexture texture)
    {
        if (m_textures.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                // Overwrites the pixels in place, so the GPU id stays the same; the pixel data
                // must still fit the size first uploaded.
                m_draw.UpdateTexture(entry.Gpu, texture.Pixels);
                m_textures[texture] = (entry.Gpu, texture.Version);
            }

            return entry.Gpu;
        }

        var gpu = m_draw.LoadTexture(texture.Pixels, texture.Width, texture.Height, TextureFilter.Bilinear);
        m_textures[texture] = (gpu, texture.Version);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in m_textures.Values) Raylib.UnloadTexture(gpu);
        m_textures.Clear();
    }
}
