using System.Diagnostics;
using Color = Tarvolen.Engine.Math.Color;
using System.Globalization;
using System.Numerics;
using Tarvolen.Desktop.Hosting;
using Tarvolen.Engine;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN.Content;
using TARVOLEN.TrackGeneration;

namespace Tarvolen.Desktop.Cli;

/// <summary>
/// <c>--preview STAGE [--frames N] [--screenshot FILE] [--bench]</c>: builds a stage's track as a race would
/// (pool, theme, tiles, coins, scenery) and shows all of it from above.
/// </summary>
internal static class PreviewCommand
{
    /// <summary>Looking down steeply enough to see every cell, tilted enough that houses and trees read as shapes.</summary>
    public const float PITCH_DEGREES = 62f;

    /// <summary>Viewport margin round the grid.</summary>
    public const float MARGIN = 0.02f;

    public static int Run(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int stage))
        {
            Console.Error.WriteLine("Usage: --preview STAGE [--frames N] [--screenshot FILE] [--bench]  (STAGE: 0 or more)");
            return 2;
        }

        var options = HostArguments.Parse(args, 2, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        if (!DisplayProbe.CanOpenWindow())
        {
            Console.Error.WriteLine(DisplayProbe.NO_DISPLAY_MESSAGE);
            return 1;
        }

        var engine = new GameEngine();
        var (generator, build) = Build(stage);
        var track = generator.Track!;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stage {stage}: theme {generator.TrackType?.Name}, {track.Width}x{track.Height} cells, {track.TrackLength} road tiles, {generator.Collectibles.Count} coins, built in {build.TotalMilliseconds:F2} ms (scenery follows on the first step)"));

        PlaceCamera(engine, track);
        var host = new RaylibHost(engine, options);
        int code = host.Run();
        if (options.Bench) Console.WriteLine($"command: Tarvolen.Desktop {string.Join(' ', args)}");
        return code;
    }

    private static (TrackGenerator Generator, TimeSpan Build) Build(int stage)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(55f, -35f, 0f);
        sun.AddComponent<Light>().Intensity = 0.75f;

        TrackBuildContent.CreatePropPool();
        var generator = new SceneObject("TrackGenerator").AddComponent<TrackGenerator>();
        var plane = TrackBuildContent.CreateGroundPlane(null, Vector3.Zero);
        TrackBuildContent.Configure(generator, plane);
        _ = TrackThemes.All;

        var clock = Stopwatch.StartNew();
        var track = generator.GenerateTrack(stage, Tracks.MapForStage(stage));
        var elapsed = clock.Elapsed;
        var size = track.GetWorldSize();
        var half = track.PieceEdgeLength * 0.5f;
        plane.Transform.Position = new Vector3(size.X * 0.5f - half, TrackBuildContent.GROUND_PLANE_HEIGHT, -size.Y * 0.5f + half);
        return (generator, elapsed);
    }

    /// <summary>Backs the camera off along its view until the loop, with a cell round it, is inside the screen.</summary>
    private static void PlaceCamera(GameEngine engine, Track track)
    {
        var camera = new SceneObject("Preview camera").AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.ClearColor = new Color(0.55f, 0.72f, 0.86f);
        float pitch = PITCH_DEGREES * MathUtil.DEG_TO_RAD;
        var forward = new Vector3(0f, -MathF.Sin(pitch), MathF.Cos(pitch));
        camera.Transform.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);

        // The loop and a cell of scenery round it; the rest of the padding is more of the same ground.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        foreach (var p in track.RoadPoints)
        {
            minX = Math.Min(minX, p.X);
            minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X);
            maxY = Math.Max(maxY, p.Y);
        }

        float l = track.PieceEdgeLength;
        float left = (minX - 1.5f) * l, right = (maxX + 1.5f) * l, top = -(minY - 1.5f) * l, bottom = -(maxY + 1.5f) * l;
        var centre = new Vector3((left + right) * 0.5f, 0f, (top + bottom) * 0.5f);
        Span<Vector3> corners = [new(left, 0f, top), new(right, 0f, top), new(left, 0f, bottom), new(right, 0f, bottom)];
        var screen = engine.Rendering.ScreenSize;
        float lo = 10f, hi = 20000f;
        for (int i = 0; i < 40; i++)
        {
            float distance = (lo + hi) * 0.5f;
            camera.Transform.Position = centre - forward * distance;
            bool fits = true;
            foreach (var corner in corners)
            {
                var v = camera.WorldToViewportPoint(corner, screen);
                if (v.Z <= 0f || v.X < MARGIN || v.X > 1f - MARGIN || v.Y < MARGIN || v.Y > 1f - MARGIN) fits = false;
            }

            if (fits) hi = distance; else lo = distance;
        }

        camera.Transform.Position = centre - forward * hi;
        // The whole track is far away: a distant near plane keeps the depth buffer fine enough for kerbs and coins.
        camera.NearClipPlane = MathF.Max(1f, hi * 0.2f);
        camera.FarClipPlane = hi * 3f;
    }
}
