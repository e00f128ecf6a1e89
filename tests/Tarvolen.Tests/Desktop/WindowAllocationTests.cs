/*
 * One seeded autopilot race is stepped and drawn in a hidden window while
 * RaceAllocationTests.Measure counts the bytes its frames allocate. Warm-up frames and the
 * countdown run first and are not measured. Two measurements follow back to back: up to the
 * finish, then up to the results screen. In each, the frame that reaches the goal is counted apart
 * under its own limit, and the other frames together must allocate nothing.
 */
using System.Numerics;
using Raylib_cs;
using Tarvolen.Desktop.Rendering;
using Tarvolen.Desktop.Ui;
using Tarvolen.Engine.Math;
using Tarvolen.Tests.Game;
using Tarvolen.Tests.Game.Performance;
using Xunit.Abstractions;

namespace Tarvolen.Tests.Desktop;

/// <summary>
/// A race of the real scenes drawn in a (hidden) window every frame by the game's renderers, from the countdown to
/// the results: the drawing may add nothing to the race's frames, and little to its finish and its results.
/// </summary>
public sealed class WindowAllocationTests(ITestOutputHelper output)
{
    /// <summary>What the finish frame and the frame that opens the results may each allocate, drawing included.</summary>
    public const long FINISH_FRAME_BYTES = 32 * 1024;

    [DisplayFact]
    public void ARaceDrawnInTheWindowAllocatesNothingAndItsFinishAndResultsLittle()
    {
        var screen = new Vector2(1280f, 720f);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when the window is created, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow((int)screen.X, (int)screen.Y, "window allocation");
        try
        {
            // Fixed seeds, with the shared generator seeded before loading, keep the race the same
            // from run to run.
            using var game = GameFixture.Start(45828, 45828, scenery: true, autopilot: true, beforeLoad: () => SharedRandom.Seed(45828)).UntilReady();
            var engine = game.Host.Engine;
            engine.Rendering.ScreenSize = screen;
            engine.Ui.SetScreenSize(screen);
            var draw = new RaylibDrawDevice();
            using var scene = new SceneRenderer(draw);
            var ui = new RaylibUiRenderer();
            ui.Load(draw);
            scene.Prepare(engine);
            void Frame()
            {
                game.Host.Step();
                Raylib.BeginDrawing();
                scene.Draw(engine);
                ui.Draw(engine);
                Raylib.EndDrawing();
            }

            try
            {
                // Thirty frames before the start let one-time costs such as compilation and
                // first-use buffers fall outside the measurement.
                for (int i = 0; i < 30; i++) Frame();
                game.Click(game.Screens.StartButton);
                while (!game.Race.Started) Frame();
                var tracker = game.Race.Car.TrackCarLapTracker;

                var race = RaceAllocationTests.Measure(Frame, () => tracker.Finished, skip: () => tracker.Finished);
                Assert.True(tracker.Finished, "the race never finished");
                // This continues straight from the finish frame without collecting first, so the
                // collection count printed below spans both parts.
                var rollOut = RaceAllocationTests.Measure(Frame, () => RaceAllocationTests.ResultsShown(game),
                    skip: () => RaceAllocationTests.ResultsShown(game), collectFirst: false);

                foreach (var (frame, bytes) in race.Allocating) output.WriteLine($"race frame {frame}: {bytes} B");
                foreach (var (frame, bytes) in rollOut.Allocating) output.WriteLine($"roll-out frame {frame}: {bytes} B");
                output.WriteLine($"race {race.Bytes} B in {race.Frames} frames, roll-out {rollOut.Bytes} B, finish frame {race.SkippedBytes} B, results frame {rollOut.SkippedBytes} B, {rollOut.CollectionsAfter - race.CollectionsBefore} collections");
                Assert.Equal(0, race.Bytes + rollOut.Bytes);
                // The limit applies to each of the two frames separately, 32,768 bytes apiece, not
                // to their sum.
                Assert.InRange(race.SkippedBytes, 0, FINISH_FRAME_BYTES);
                Assert.InRange(rollOut.SkippedBytes, 0, FINISH_FRAME_BYTES);
            }
            finally
            {
                ui.Unload();
            }
        }
        finally
        {
            // The window closes last: the interface is unloaded and the scene renderer disposed
            // inside the outer try, while the graphics context they use still exists.
            Raylib.CloseWindow();
        }
    }
}
