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
        Log.SilenceCurrentThread(true);
        try
        {
            using var host = new HeadlessHost();
            Action? car = levels is not { } l ? null : () =>
            {
                using (ProgressStore.Transaction())
                {
                    ProgressStore.Set(ProgressStore.TiresLevel, l.Tires);
                    ProgressStore.Set(ProgressStore.EngineLevel, l.Engine);
                    ProgressStore.Set(ProgressStore.SteeringLevel, l.Steering);
                }
            };
            var parts = HeadlessGame.Start(host, new HeadlessGameOptions { Current = stage, Max = stage, BeforeLoad = car },
                MainSceneOptions.Default with { Autopilot = true, PauseOnFocusLoss = false, Ghosts = false }, new FreeDriveSceneOptions());
            var game = parts.Game!;
            if (!host.StepUntil(() => game.LastTape != null, RaceTape.MAX_STEPS + TapeRun.SLACK_FRAMES)) throw new InvalidOperationException($"The race of stage {stage} never ended.");
            return game.LastTape!;
        }
        finally
        {
            Log.SilenceCurrentThread(false);
        }
    }

    /// <summary>A race of the daily stage of <paramref name="day"/> with the daily car.</summary>
    public static RaceTape RecordDaily(DateOnly day) =>
        Record(DailyStage.ForDay(day), (DailyStage.TIRES_LEVEL, DailyStage.ENGINE_LEVEL, DailyStage.STEERING_LEVEL));

    /// <summary>One tape for each of stages 1 to <paramref name="stages"/>, recorded on every core.</summary>
    public static RaceTape[] RecordStages(int stages)
    {
        var tapes = new RaceTape[stages];
        Parallel.For(0, stages, i => tapes[i] = Record(i + 1));
        return tapes;
    }
}
