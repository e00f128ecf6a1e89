using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarvolen.Desktop.Hosting;
using Tarvolen.Engine;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.TrackGeneration;
using Color = Tarvolen.Engine.Math.Color;
using Tarvolen.Desktop.Cli;
using Tarvolen.Simulation;

namespace Tarvolen.Tools.Modes;

/// <summary>
/// <c>--preview STAGE [window options]</c>: builds a stage's track as a race would (pool, theme, tiles, coins,
/// scenery) and shows all of it from above.
/// </summary>
internal sealed record PreviewMode(int Stage, HostOptions Host) : Mode
{
    public const string NAME = "--preview";

    /// <summary>Looking down steeply enough to see every cell, tilted enough that houses and trees read as shapes.</summary>
    public const float PITCH_DEGREES = 62f;

    /// <summary>Viewport margin round the grid.</summary>
    public const float MARGIN = 0.02f;

    public static Command CreateCommand(Action<Mode> choose)
    {
        var stage = ModeOptions.Stage("the stage whose track to build");
        var command = new Command(NAME, "a stage's built track from above, in the window") { stage };
        var window = new ToolWindowOptions(command);
        command.SetAction(r => choose(new PreviewMode(r.GetValue(stage), window.Read(r))));
        return command;
    }

    public override int Run() => DesktopHost.Run(Host, engine => Console.WriteLine(BuildScene(engine, Stage)));

    /// <summary>The stage's built track and a camera that sees all of it; returns a line saying what was built.</summary>
    public static string BuildScene(GameEngine engine, int stage)
    {
        var (generator, build) = StageLayout.Build(stage, () => Build(stage));
        var track = generator.Track!;
        PlaceCamera(engine, track);
        return string.Create(CultureInfo.InvariantCulture,
            $"stage {stage}: theme {generator.TrackType?.Name}, {track.Width}x{track.Height} cells, {track.TrackLength} road tiles, {generator.Collectibles.Count} coins, set up with its scenery in {build.TotalMilliseconds:F2} ms");
    }

    /// <summary>The game's scenes from their builders, the stage's race set up; the race camera steps aside for the preview's.</summary>
    private static (TrackGenerator Generator, TimeSpan Build) Build(int stage)
    {
        var engine = GameEngine.Current;
        MainScene.Load(engine, new MainSceneOptions { WithGame = false });
        var race = engine.Scenes.LoadScene(FreeDriveScene.NAME)!.FindComponent<TrackRaceInitializer>()!;
        race.Camera.SceneObject.SetActive(false);
        _ = TrackThemes.All;

        var clock = Stopwatch.StartNew();
        race.Initialize(null, stage);
        // The game spreads the scenery over the frames of its overview; the preview shows the whole track at once.
        race.TrackGenerator.CompleteScenery();
        return (race.TrackGenerator, clock.Elapsed);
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
