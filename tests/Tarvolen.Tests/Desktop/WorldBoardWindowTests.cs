/*
 * Runs the real desktop host against a local leaderboard server and checks the screenshot of the
 * last frame for three situations. The test seeds the server, then the callback given to
 * DesktopHost.Run installs the online service, sets the stage preferences and loads the main
 * scene. A Script component added to that scene acts as the player from its Update, going by
 * sign-in, race state and game time. The results case also looks on the server for the score the
 * race produced.
 */
using Tarvolen.Desktop.Hosting;
using Tarvolen.Engine;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Tests.Game.PlatformServices;
using Tarvolen.Tools;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.PlatformServices;

namespace Tarvolen.Tests.Desktop;

/// <summary>The game in its window on a stand-in leaderboard server: the world board in the panel, the world place on the results.</summary>
public sealed class WorldBoardWindowTests : IDisposable
{
    private readonly DirectoryInfo m_dir = Directory.CreateTempSubdirectory("tarvolen-world");

    public void Dispose() => m_dir.Delete(true);

    public enum Scene { Panel, Results, Offline }

    /// <summary>
    /// Results needs the longer run, since the script lets six seconds of game time pass after
    /// starting the race before it forces the finish.
    /// </summary>
    [DisplayTheory]
    [InlineData(Scene.Panel, 240)]
    [InlineData(Scene.Results, 600)]
    [InlineData(Scene.Offline, 240)]
    public void TheWorldBoardIsDrawn(Scene scene, int frames)
    {
        using var server = new StandInLeaderboardServer();
        string[] names = ["Ada", "Grace", "Linus", "Margaret", "Ken", "Barbara", "Dennis", "Frances", "Edsger", "Radia", "Alan", "Hedy"];
        // Totals fall from 22,000 for the first name to 5,500 for the last in steps of 1,500. The
        // 9,000 that the script reports therefore lands between 10,000 and 8,500, inside the list
        // rather than at an end.
        for (int i = 0; i < names.Length; i++) server.Seed(names[i], "total", 4000 + 1500 * (names.Length - i));
        server.Seed("Quick", "stage-2", 2_000);
        // With the environment variable set, the pictures go to that folder and outlive the test's
        // own. Only the file name is lowered, as in world-panel.png, and the folder keeps its
        // case.
        string png = Path.Combine(Environment.GetEnvironmentVariable("TARVOLEN_SHOTS") ?? m_dir.FullName, $"world-{scene}.png".ToLowerInvariant());
        string data = Path.Combine(m_dir.FullName, "data");
        // Created inside the callback because it needs the engine's main thread queue, and kept
        // here so that it can be disposed once the host has returned.
        OnlineLeaderboardService? service = null;
        var options = new HostOptions { Frames = frames, ScreenshotPath = png, DataDir = data };

        int code = DesktopHost.Run(options, engine =>
        {
            service = new OnlineLeaderboardService(server.Address, data, engine.MainThread, GPGSIds.leaderboard_high_score);
            GamePlatform.Leaderboard = service;
            // Set before the scene is loaded, so the game comes up on stage 2, the stage whose
            // board was seeded above.
            Tarvolen.Engine.Services.Platform.Preferences.SetInt(TARVOLEN.Game.CURRENT_STAGE_PREF, 2);
            Tarvolen.Engine.Services.Platform.Preferences.SetInt(TARVOLEN.Game.MAX_STAGE_PREF, 2);
            var parts = MainScene.Load(engine, new MainSceneOptions { PauseOnFocusLoss = false });
            // Offline: the server fails every request from the moment the player is signed in.
            new SceneObject("Script").AddComponent<Script>().Set(parts.Game!, scene, () => server.Behaviour = ServerBehaviour.Failing);
        });
        service?.Dispose();

        Assert.Equal(0, code);
        Assert.Equal(0, CheckPngCommand.Run([png, "1280", "720"], 0));
        // The seeded "Quick" is on this board already, so a filled board proves nothing; there
        // must be an entry whose key lacks the seed prefix.
        if (scene == Scene.Results) Assert.Contains(server.Best("stage-2"), p => !p.Key.StartsWith("seed-", StringComparison.Ordinal));
    }

    /// <summary>
    /// Plays the player's part once signed in: reports a total and opens the board a second later, or races and
    /// crosses the line soon after the start.
    /// </summary>
    private sealed class Script : Component
    {
        protected override FrameHooks Hooks => FrameHooks.Update;

        private TARVOLEN.Game m_game = null!;
        private Scene m_scene;
        private bool m_acted;
        /// <summary>
        /// Game time at which the script acted; the waits in Update are measured from it.
        /// </summary>
        private double m_startedAt;
        private bool m_finished;

        private Action m_breakServer = null!;

        /// <summary>
        /// Has to be called before the first Update, which uses these fields without checking them.
        /// </summary>
        public void Set(TARVOLEN.Game game, Scene scene, Action breakServer)
        {
            m_game = game;
            m_scene = scene;
            m_breakServer = breakServer;
        }

        protected override void Update()
        {
            // Tried again each frame until the player is signed in and the race initializer
            // exists; the pattern also binds it as a non-null race.
            if (!GamePlatform.Leaderboard.IsSignedIn || m_game.TrackRaceInitializer is not { } race) return;
            // Happens once, when the race is ready. Returning here leaves the timed steps below to
            // later frames.
            if (!m_acted && m_game.RaceReady)
            {
                m_acted = true;
                if (m_scene == Scene.Results) m_game.StartRace();
                else GooglePlayServicesManager.Instance!.SendScore(9_000);
                m_startedAt = SceneObject.Engine.Clock.GameTime;
                return;
            }

            if (m_scene != Scene.Results && !m_finished && SceneObject.Engine.Clock.GameTime - m_startedAt > 1.0)
            {
                // The server is broken right before the board opens, after the sign-in required
                // above has succeeded, so it is the board that meets the failing server.
                if (m_scene == Scene.Offline) m_breakServer();
                GooglePlayServicesManager.Instance!.OpenLeaderboards();
                m_finished = true;
            }

            if (m_scene != Scene.Results || !race.Started || m_finished) return;
            // Counted from StartRace rather than from the moment the race reports itself started,
            // so a countdown uses up part of the six seconds.
            if (SceneObject.Engine.Clock.GameTime - m_startedAt < 6.0) return;
            race.Car.TrackCarLapTracker.ForceFinish();
            m_finished = true;
        }
    }
}
