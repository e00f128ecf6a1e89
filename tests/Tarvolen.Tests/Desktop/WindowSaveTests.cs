using System.Numerics;
using Raylib_cs;
using Tarvolen.Desktop.Rendering;
using Tarvolen.Desktop.Ui;
using Tarvolen.Engine.Services;
using Tarvolen.Tests.Engine.Services;
using Tarvolen.Tests.Game;
using TARVOLEN;
using Xunit.Abstractions;

namespace Tarvolen.Tests.Desktop;

/// <summary>
/// A race on the player's files, drawn in a (hidden) window frame by frame as the desktop host runs it (step, draw,
/// end of frame): each frame saves the preferences at most once, the finish in exactly one save, and what it saved is
/// in prefs.json and records.dat once the writer thread is done.
/// </summary>
public sealed class WindowSaveTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void EveryFrameOfARaceInTheWindowSavesThePreferencesAtMostOnce()
    {
        const int stage = 2;
        var screen = new Vector2(1280f, 720f);
        using var folder = new TempFolder();
        FilePreferenceStore? store = null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow((int)screen.X, (int)screen.Y, "window saves");
        try
        {
            using (var game = GameFixture.Start(stage, stage, coins: 100, scenery: true,
                       preferences: () => store = new FilePreferenceStore(folder.Path),
                       beforeLoad: () => Platform.Files = new FileStore(folder.Path)).UntilReady())
            {
                var engine = game.Host.Engine;
                engine.Rendering.ScreenSize = screen;
                engine.Ui.SetScreenSize(screen);
                var draw = new RaylibDrawDevice();
                using var scene = new SceneRenderer(draw);
                var ui = new RaylibUiRenderer();
                ui.Load(draw);
                scene.Prepare(engine);
                int frames = 0, saves = 0;
                string worst = "";
                // The number of saves the frame made, checked against one.
                int Frame(string what)
                {
                    int before = store!.Saves;
                    engine.Step(game.Host.Delta);
                    Raylib.BeginDrawing();
                    scene.Draw(engine);
                    ui.Draw(engine);
                    Raylib.EndDrawing();
                    engine.EndFrame();
                    int made = store.Saves - before;
                    frames++;
                    saves += made;
                    if (made > 1) worst = $"{what} frame {engine.Clock.FrameCount} saved {made} times";
                    return made;
                }

                try
                {
                    game.Click(game.Screens.StartButton);
                    while (!game.Race.Started) Frame("countdown");
                    for (int i = 0; i < 60; i++) Frame("race");
                    // The finish comes inside a frame, as the lap tracker's does.
                    game.Parts.Coins.StartRoutine(FinishInAFrame());
                    int finishSaves = Frame("finish");
                    Assert.True(game.Race.Car.TrackCarLapTracker.Finished, "the race never finished");
                    while (game.Interface.State != TARVOLEN.UI.UserInterface.UIState.End) Frame("roll-out");
                    game.Screens.End.ShowStats();
                    for (int i = 0; i < 20 && !game.Screens.End.IsTransferringCoins; i++) Frame("end screen");
                    while (game.Screens.End.IsTransferringCoins) Frame("coin transfer");
                    for (int i = 0; i < 30; i++) Frame("end screen");

                    output.WriteLine($"{frames} frames, {saves} saves, finish frame {finishSaves}");
                    Assert.True(worst.Length == 0, worst);
                    Assert.Equal(1, finishSaves);
                }
                finally
                {
                    ui.Unload();
                }

                System.Collections.IEnumerator FinishInAFrame()
                {
                    yield return null;
                    game.Race.Car.TrackCarLapTracker.ForceFinish();
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }

        // The fixture is gone and its writes have landed: the outcome is in the files themselves, the journal folded in.
        Assert.False(File.Exists(folder.File("prefs.journal")), "the journal was not folded into prefs.json");
        var saved = FilePreferenceStore.Parse(File.ReadAllText(folder.File(FilePreferenceStore.FILE_NAME)))!;
        Assert.Equal(stage + 1, saved[TARVOLEN.Game.MAX_STAGE_PREF]);
        Assert.Contains($"\"Seed\":{stage},", File.ReadAllText(folder.File(PlayerLocalScoreStorage.FILE_NAME)));
    }
}
