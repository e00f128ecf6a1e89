/*
 * Get returns the GPU texture for an engine texture, creating it once and comparing versions on
 * later calls. SceneRenderer and EffectsRenderer share one instance, so a texture used by both is
 * uploaded once.
 */
using Raylib_cs;
using Tarvolen.Desktop.Hosting;
using EngineTexture = Tarvolen.Engine.Rendering.Texture;

namespace Tarvolen.Desktop.Rendering;

/// <summary>Uploads engine textures on first use and re-uploads their pixels when they change.</summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, (Texture2D Gpu, int Version)> m_textures = new(ReferenceEqualityComparer.Instance);

    public Texture2D Get(EngineTexture texture)
    {
        if (m_textures.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                // Overwrites the pixels in place, so the id stays valid for earlier callers. The
                // size must still be that of the first upload.
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(entry.Gpu, p);
                FrameRecorder.Current?.TextureUpdated(entry.Gpu, texture.Pixels);
                m_textures[texture] = (entry.Gpu, texture.Version);
            }

            return entry.Gpu;
        }

        Texture2D gpu;
        fixed (byte* p = texture.Pixels)
        {
            // The image only borrows the pinned managed pixels, at four bytes each, so it must not
            // be passed to UnloadImage. LoadTextureFromImage copies them before the pin ends.
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        FrameRecorder.Current?.TextureUploaded(gpu, texture.Pixels, TextureFilter.Bilinear);
        m_textures[texture] = (gpu, texture.Version);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in m_textures.Values) Raylib.UnloadTexture(gpu);
        m_textures.Clear();
    }
}
