using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.Tapes;

namespace Tarvolen.Leaderboard.Load;

/// <summary>Real race tapes for submissions that a verifying server believes: races played headless by the game's own automatic policy.</summary>
public static class TapeSet
{
    /// <summary>A race of <paramref name="stage"/> played headless in the whole game on the automatic policy; its tape.</summary>
    public static RaceTape Record(int stage)
    {
        Log.SilenceCurrentThread(true);
        try
        {
            using var host = new HeadlessHost();
            var parts = HeadlessGame.Start(host, new HeadlessGameOptions { Current = stage, Max = stage },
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

    /// <summary>One tape for each of stages 1 to <paramref name="stages"/>, recorded on every core.</summary>
    public static RaceTape[] RecordStages(int stages)
    {
        var tapes = new RaceTape[stages];
        Parallel.For(0, stages, i => tapes[i] = Record(i + 1));
        return tapes;
    }
}
