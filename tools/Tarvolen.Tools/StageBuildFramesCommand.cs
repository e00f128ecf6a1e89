using System.Diagnostics;
using System.Globalization;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Content;

namespace Tarvolen.Tools;

/// <summary>
/// <c>stage-build-frames [STAGE] [--runs N] [--rehearse] [--log FILE]</c>: the game's own work per frame, headless, from start-up through the
/// first overview, three stage changes with the next-stage arrow, a race start and a restart, up to the restarted
/// race's start. It prints the longest frames and the maximum and 99th percentile of each phase and of the whole run;
/// with <c>--log</c> every frame's time goes to FILE as "frame phase ms". The run starts on STAGE (default 45826, with
/// the stages up to 45830 unlocked), so the builds are of the largest generated loops. With <c>--runs N</c> the whole
/// sequence runs N times in one process, each on a fresh engine (an empty prop pool): the first run pays the
/// just-in-time compilation of a cold start, the later ones show the game's work alone.
/// </summary>
public static class StageBuildFramesCommand
{
    public const int DEFAULT_STAGE = 45826;
    public const int UNLOCKED_ABOVE = 4;

    /// <summary>Frames kept after each phase's event settles: the overview (or the race) showing for a while.</summary>
    public const int SETTLE_FRAMES = 90;

    private const int MAX_WAIT = 60 * 60;

    public static int Run(string[] args)
    {
        int stage = DEFAULT_STAGE;
        string? logFile = null;
        int runs = 1;
        bool rehearse = false;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--log" && i + 1 < args.Length) logFile = args[++i];
            else if (args[i] == "--rehearse") rehearse = true;
            else if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out runs) && runs > 0)
            {
            }
            else if (int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out int s)) stage = s;
            else
            {
                Console.Error.WriteLine("Usage: Tarvolen.Tools stage-build-frames [STAGE] [--runs N] [--rehearse] [--log FILE]");
                return 2;
            }
        }

        Log.SetSinks();
        if (rehearse)
        {
            var watch = Stopwatch.StartNew();
            StageRehearsal.Run(stage);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rehearsal before the first frame: {watch.Elapsed.TotalMilliseconds:F0} ms"));
        }

        for (int run = 1; run <= runs; run++)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {run} of {runs}{(run == 1 ? " (cold process)" : "")}"));
            RunOnce(stage, run == runs ? logFile : null);
        }

        return 0;
    }

    private static void RunOnce(int stage, string? logFile)
    {
        var frames = new List<(long Frame, string Phase, double Ms)>();
        var watch = new Stopwatch();
        using var host = new HeadlessHost();
        var prefs = Platform.Preferences;
        prefs.SetInt(Game.MAX_STAGE_PREF, stage + UNLOCKED_ABOVE);
        prefs.SetInt(Game.CURRENT_STAGE_PREF, stage);

        watch.Restart();
        var parts = MainScene.Load(host.Engine, new MainSceneOptions { PauseOnFocusLoss = false });
        double loadMs = watch.Elapsed.TotalMilliseconds;
        var game = parts.Game!;
        string phase = "start-up";

        void Step()
        {
            watch.Restart();
            host.Engine.RunFrame(HeadlessHost.DEFAULT_DELTA);
            frames.Add((host.Engine.Clock.FrameCount, phase, watch.Elapsed.TotalMilliseconds));
        }

        void StepUntil(Func<bool> done)
        {
            for (int i = 0; i < MAX_WAIT && !done(); i++) Step();
            if (!done()) throw new TimeoutException($"{phase}: the game did not get there within {MAX_WAIT} frames.");
            for (int i = 0; i < SETTLE_FRAMES; i++) Step();
        }

        bool Ready() => game.State == GameState.Wait && game.RaceReady && !game.RebuildPending;

        StepUntil(Ready);
        for (int change = 1; change <= 3; change++)
        {
            phase = "stage-change-" + change.ToString(CultureInfo.InvariantCulture);
            parts.Screens!.NextButton.OnClick.Invoke();
            StepUntil(Ready);
        }

        phase = "race-start";
        game.StartRace();
        StepUntil(() => game.TrackRaceInitializer!.Started);
        phase = "restart";
        game.Restart();
        StepUntil(() => game.RaceReady && game.TrackRaceInitializer!.Started);

        if (logFile != null)
        {
            File.WriteAllLines(logFile, frames.Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.Frame} {f.Phase} {f.Ms:F3}")));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"main scene built before the first frame: {loadMs:F1} ms"));
        Console.WriteLine("longest frames:");
        foreach (var f in frames.OrderByDescending(f => f.Ms).Take(8))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame {f.Frame,5} {f.Phase,-15} {f.Ms,7:F2} ms"));
        }

        foreach (var group in frames.GroupBy(f => f.Phase))
        {
            Console.WriteLine(Summary(group.Key, group.Select(f => f.Ms).ToList()));
        }

        Console.WriteLine(Summary("all", frames.Select(f => f.Ms).ToList()));
    }

    private static string Summary(string name, List<double> ms)
    {
        ms.Sort();
        double p99 = ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(ms.Count * 0.99) - 1)];
        return string.Create(CultureInfo.InvariantCulture,
            $"{name,-15} frames {ms.Count,5}  max {ms[^1],7:F2} ms  p99 {p99,6:F2} ms  median {ms[ms.Count / 2],5:F2} ms");
    }
}
