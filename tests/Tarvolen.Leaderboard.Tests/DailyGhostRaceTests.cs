using System.Diagnostics;
using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.PlatformServices;
using TARVOLEN.Tapes;

namespace Tarvolen.Leaderboard.Tests;

/// <summary>
/// The daily stage from one end to the other, headless, with the game's own client against the real server on
/// loopback: one install races the day's stage and its result is verified by replay; another install downloads that
/// race as a ghost and races with it.
/// </summary>
[Collection(TestDatabase.COLLECTION)]
public sealed class DailyGhostRaceTests : IDisposable
{
    private readonly DirectoryInfo m_folder = Directory.CreateTempSubdirectory("tarvolen-daily-ghost-");

    public void Dispose() => m_folder.Delete(true);

    /// <summary>A whole game on a headless engine of its own, reporting to <paramref name="server"/> from the player's own data folder.</summary>
    private MainSceneParts Install(HeadlessHost host, Uri server, string player, bool autopilot, out OnlineLeaderboardService online)
    {
        OnlineLeaderboardService? service = null;
        var parts = HeadlessGame.Start(host, new HeadlessGameOptions
        {
            Current = 1,
            Max = 1,
            BeforeLoad = () =>
            {
                // The server's day is today's by the real clock: so is the game's.
                Platform.Clock = new SystemClock();
                GamePlatform.Leaderboard = service = new OnlineLeaderboardService(server, Path.Combine(m_folder.FullName, player),
                    host.Engine.MainThread, GPGSIds.leaderboard_high_score, TimeSpan.FromSeconds(10));
            },
        }, MainSceneOptions.Default with { Autopilot = autopilot, PauseOnFocusLoss = false }, new FreeDriveSceneOptions());
        online = service!;
        return parts;
    }

    /// <summary>Steps frames until the condition holds, within a generous bound of real time (answers and replays come from other threads).</summary>
    private static void StepUntil(HeadlessHost host, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "waited too long for " + what);
            host.Step();
            Thread.Sleep(1);
        }
    }

    private static T Synchronously<T>(Task<T> task) => task.GetAwaiter().GetResult();

    private static void Synchronously(Task task) => task.GetAwaiter().GetResult();

    [Fact]
    public void A_ghost_downloaded_from_the_server_races_the_daily_stage_along_the_uploaded_path()
    {
        // Synchronous throughout: an engine is the current one of the thread that made it.
        var server = Synchronously(TestServer.StartFreshAsync(TestDatabase.SQLITE, "--Leaderboard:VerifyTapes=true"));
        try
        {
            var today = DailyRace.DayOf(DateTime.UtcNow);
            int stage = DailyStage.ForDay(today);
            var recorded = new Dictionary<int, Vector3>();
            RaceTape uploaded, sent;
            string uploader;

            // The first install races the day's stage on the automatic policy, started from the card as soon as the
            // race behind the menu is set up (before the policy would start the career's).
            using (var host = new HeadlessHost())
            {
                var parts = Install(host, server.Address, "ada", autopilot: true, out var online);
                var game = parts.Game!;
                bool started = false;
                game.SceneReady += () =>
                {
                    if (started) return;
                    started = true;
                    game.StartDaily();
                };
                Assert.True(host.StepUntil(() =>
                {
                    if (game.State == GameState.Race && game.TrackRaceInitializer!.Started) recorded.TryAdd(game.RaceSteps, game.TrackRaceInitializer.Car.Transform.Position);
                    return game.LastTape != null;
                }, RaceTape.MAX_STEPS + TapeRun.SLACK_FRAMES), "the daily race never ended");
                uploaded = game.LastTape!;
                sent = game.FinishTape!;
                Assert.True(uploaded.Daily);
                Assert.Equal((stage, DailyStage.TIRES_LEVEL, DailyStage.ENGINE_LEVEL, DailyStage.STEERING_LEVEL), (uploaded.Stage, uploaded.Tires, uploaded.Engine, uploaded.Steering));

                // The result was handed over at the finish; a sign-in sends it if it was still waiting for the first.
                StepUntil(host, () => online.IsSignedIn, "the sign-in");
                bool signedIn = false;
                online.SignIn(_ => signedIn = true);
                StepUntil(host, () => signedIn, "the waiting reports");
                BoardPage? board = null;
                online.ReadTop(DailyResult.BoardOf(today), 10, page => board = page);
                StepUntil(host, () => board != null, "the day's board");
                var entry = Assert.Single(board!.Entries);
                Assert.Equal((1, (long)uploaded.Claim!.Value.TimeMs), (entry.Rank, entry.Value));
                uploader = online.DisplayName!;
                online.Dispose();
            }

            // Another install: the card shows and asks for the day's ghosts, which arrive checked and ready.
            using (var host = new HeadlessHost())
            {
                var parts = Install(host, server.Address, "ken", autopilot: false, out var online);
                var game = parts.Game!;
                var ghosts = parts.Ghost!;
                Assert.True(host.StepUntil(() => game.RaceReady && !game.RebuildPending, 20_000));
                StepUntil(host, () => ghosts.Daily!.Of(today).Count == 1, "the day's ghosts");
                Assert.Equal("1 ghost ready", parts.DailyCard!.GhostsText);
                // The tape sent at the finish, byte for byte.
                Assert.Equal(sent.ToBytes(), ghosts.Daily!.Of(today)[0].Tape.ToBytes());

                game.StartDaily();
                Assert.Equal(stage, game.CurrentTrack);
                // The ghost's race is replayed on a worker: it joins the race where it stands once it is ready.
                StepUntil(host, () => ghosts.Shown, "the ghost in the race");
                Assert.Equal("1 " + uploader, Assert.Single(ghosts.Racing).Tag);

                // Through the whole uploaded race, the ghost stands where the uploader's car stood at each step.
                int compared = 0;
                int last = recorded.Keys.Max();
                Assert.True(host.StepUntil(() =>
                {
                    if (game.TrackRaceInitializer!.Started && recorded.TryGetValue(game.RaceSteps, out var position))
                    {
                        Assert.Equal(position, ghosts.Ghost.Transform.Position);
                        compared++;
                    }

                    return game.RaceSteps > last;
                }, RaceTape.MAX_STEPS + TapeRun.SLACK_FRAMES));
                Assert.True(compared > 1000, $"only {compared} steps compared");
                // A ghost touches nothing: the field is the player and the three bots.
                Assert.Equal(4, game.TrackRaceInitializer!.Cars.Count);
                online.Dispose();
            }
        }
        finally
        {
            Synchronously(server.DisposeAsync().AsTask());
        }
    }
}
