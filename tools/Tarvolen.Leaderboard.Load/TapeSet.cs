using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.Progress;
using TARVOLEN.Tapes;

namespace Tarvolen.Leaderboard.Load;

/// <summary>Real race tapes for submissions that a verifying server believes: races played headless by the game's own automatic policy.</summary>
public static class TapeSet
{
    /// <summary>
    /// A race of <paramref name="stage"/> played headless in the whole game on the automatic policy, with the car's
    /// upgrade levels as stored or as given; its tape.
    /// </summary>
    public static RaceTape Record(int stage, (int Tires, int Engine, int Steering)? levels = null)
    {
        Action? car = levels is not { } l ? null : () =>
        {
            using (ProgressStore.Transaction())
            {
                ProgressStore.Set(ProgressStore.TiresLevel, l.Tires);
                ProgressStore.Set(ProgressStore.EngineLevel, l.Engine);
                ProgressStore.Set(ProgressStore.SteeringLevel, l.Steering);
            }
        };
        return Play(stage, car, null, $"the race of stage {stage}");
    }

    private static RaceTape Play(int stage, Action? beforeLoad, Action<Game>? started, string race)
    {
        Log.SilenceCurrentThread(true);
        try
        {
            using var host = new HeadlessHost();
            var parts = HeadlessGame.Start(host, new HeadlessGameOptions { Current = stage, Max = stage, BeforeLoad = beforeLoad },
                MainSceneOptions.Default with { Autopilot = true, PauseOnFocusLoss = false, Ghosts = false }, new FreeDriveSceneOptions());
            var game = parts.Game!;
            started?.Invoke(game);
            if (!host.StepUntil(() => game.LastTape != null, RaceTape.MAX_STEPS + TapeRun.SLACK_FRAMES)) throw new InvalidOperationException($"{race} never ended.");
            return game.LastTape!;
        }
        finally
        {
            Log.SilenceCurrentThread(false);
        }
    }

    /// <summary>
    /// The daily race of <paramref name="day"/> as the game runs it from the menu's card (the daily car, the day's
    /// bots, no coins), played headless on the automatic policy with the game's clock on that day; its tape.
    /// </summary>
    public static RaceTape RecordDaily(DateOnly day)
    {
        var noon = day.ToDateTime(new TimeOnly(12, 0), DateTimeKind.Utc);
        return Play(0, () => Platform.Clock = new FixedClock(noon), game =>
        {
            bool started = false;
            // The card is raced once the race behind the menu is set up, before the policy would start the career's.
            game.SceneReady += () =>
            {
                if (started) return;
                started = true;
                game.StartDaily();
            };
        }, $"the daily race of {day:yyyy-MM-dd}");
    }

    /// <summary>One tape for each of stages 1 to <paramref name="stages"/>, recorded on every core.</summary>
    public static RaceTape[] RecordStages(int stages)
    {
        var tapes = new RaceTape[stages];
        Parallel.For(0, stages, i => tapes[i] = Record(i + 1));
        return tapes;
    }
}
