using Raylib_cs;

namespace Tarvolen.Desktop.Hosting;

/// <summary>
/// The game's icon, drawn in code so no art file has to ship: a navy tile, the grey ring of a circuit with its white
/// kerb line, and a teal car drifting through the turn with an orange trail. Image drawing runs on the CPU, so the
/// icon can be made without a window (for the Linux desktop entry) as well as for the window itself.
/// </summary>
public static unsafe class WindowIcon
{
    public const int SIZE = 128;

    /// <summary>A new RGBA image of the icon at <paramref name="size"/> pixels; unload it with <c>UnloadImage</c>.</summary>
    public static Image Create(int size = SIZE)
    {
        var image = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        float s = size / 128f;
        int Px(float v) => (int)MathF.Round(v * s);
        var navy = new Color(18, 26, 40, 255);
        Raylib.ImageDrawRectangleRec(&image, new Rectangle(Px(4), Px(4), Px(120), Px(120)), navy);
        // The circuit: a thick grey ring with a thin white line along its middle.
        Raylib.ImageDrawCircle(&image, Px(64), Px(64), Px(50), new Color(88, 96, 110, 255));
        Raylib.ImageDrawCircle(&image, Px(64), Px(64), Px(30), navy);
        Raylib.ImageDrawCircleLines(&image, Px(64), Px(64), Px(40), new Color(235, 238, 244, 255));
        // The trail behind the car, fading along the ring.
        for (int i = 0; i < 6; i++)
        {
            float angle = MathF.PI * (1.12f - i * 0.09f);
            int x = Px(64 + 40 * MathF.Cos(angle)), y = Px(64 + 40 * MathF.Sin(angle));
            Raylib.ImageDrawCircle(&image, x, y, Math.Max(1, Px(6 - i * 0.6f)), new Color(255, 128, 56, 255 - i * 30));
        }

        // The car at the top of the ring, turned into the drift.
        Raylib.ImageDrawRectangleRec(&image, new Rectangle(Px(24), Px(36), Px(26), Px(16)), new Color(38, 196, 178, 255));
        Raylib.ImageDrawRectangleRec(&image, new Rectangle(Px(38), Px(39), Px(8), Px(10)), new Color(20, 28, 44, 255));
        return image;
    }

    /// <summary>Writes the icon as a PNG file; false when it could not be written.</summary>
    public static bool Save(string path, int size = SIZE)
    {
        var image = Create(size);
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            return Raylib.ExportImage(image, full);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Gives the open window its icon.</summary>
    public static void Apply()
    {
        var image = Create();
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
