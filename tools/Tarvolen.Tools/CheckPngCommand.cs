/*
 * Turns one image file into an exit code: 2 for bad arguments, 1 for a failed check, 0 for a pass.
 * The checks run from cheap to costly (arguments, existence, decoding, size, colours), and the
 * first one that fails ends the run through Fail. The decoded image and its colour array are
 * native memory, so each is released in its own finally block whichever return is taken.
 */
using Raylib_cs;

namespace Tarvolen.Tools;

/// <summary>
/// <c>check-png FILE WIDTH HEIGHT</c>: the smoke test's check of a screenshot. Succeeds when the file is a PNG of that
/// size showing more than one colour. Image loading runs on the CPU, so it needs no window.
/// </summary>
public static unsafe class CheckPngCommand
{
    public static int Run(string[] args, int start)
    {
        // With start at 1, args must hold exactly four elements: the command, FILE, WIDTH and
        // HEIGHT.
        if (args.Length - start != 3 || !int.TryParse(args[start + 1], out int width) || !int.TryParse(args[start + 2], out int height))
        {
            Console.Error.WriteLine("Usage: Tarvolen.Tools check-png FILE WIDTH HEIGHT");
            return 2;
        }

        string path = args[start];
        if (!File.Exists(path)) return Fail($"{path}: no such file");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        try
        {
            // A failed load shows as null Data rather than an exception, so this must come before
            // the pixels are read.
            if (image.Data == null) return Fail($"{path}: not a readable image");
            if (image.Width != width || image.Height != height) return Fail($"{path}: {image.Width}x{image.Height}, expected {width}x{height}");
            var colors = Raylib.LoadImageColors(image);
            try
            {
                // The span views the native array without copying it, so it must not be used after
                // UnloadImageColors.
                int distinct = CountColours(new ReadOnlySpan<Color>(colors, image.Width * image.Height));
                if (distinct < 2) return Fail($"{path}: a single flat colour");
                Console.WriteLine($"{path}: {image.Width}x{image.Height}, {distinct}{(distinct >= 256 ? "+" : "")} colours");
                return 0;
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static int CountColours(ReadOnlySpan<Color> pixels)
    {
        var seen = new HashSet<uint>();
        foreach (var c in pixels)
        {
            // Packs the four 8-bit channels into one key: R=1, G=2, B=0, A=0 gives 1 + 2*256 =
            // 513. Alpha is included, so pixels differing only in alpha count as two colours.
            seen.Add((uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24));
            // Stopping here caps the result at 256, which Run prints as "256+".
            if (seen.Count >= 256) break;
        }

        return seen.Count;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"check failed: {message}");
        return 1;
    }
}
