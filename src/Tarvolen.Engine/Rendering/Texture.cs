namespace Tarvolen.Engine.Rendering;

/// <summary>
/// An image held in memory as 8-bit RGBA pixels, rows from the top. The desktop host uploads it on first use and again
/// whenever <see cref="Version"/> changes (call <see cref="MarkChanged"/> after editing <see cref="Pixels"/>).
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[]? pixels = null, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        pixels ??= new byte[width * height * 4];
        if (pixels.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA pixels, got {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        Name = name;
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, <c>Width * Height * 4</c> of them.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = Color.ToByte(c.R);
        Pixels[i + 1] = Color.ToByte(c.G);
        Pixels[i + 2] = Color.ToByte(c.B);
        Pixels[i + 3] = Color.ToByte(c.A);
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(int width, int height, Color c, string name = "Solid")
    {
        var t = new Texture(width, height, null, name);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++) t.SetPixel(x, y, c);
        }

        return t;
    }

    /// <summary>The mean colour of all pixels; the host bakes merged static geometry with it.</summary>
    public Color Average()
    {
        double r = 0, g = 0, b = 0, a = 0;
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            r += Pixels[i];
            g += Pixels[i + 1];
            b += Pixels[i + 2];
            a += Pixels[i + 3];
        }

        double n = Width * Height * 255.0;
        return new Color((float)(r / n), (float)(g / n), (float)(b / n), (float)(a / n));
    }
}
