/*
 * Reads the tape once, then replays that one RaceTape object in every pass, so file access stays
 * out of the timings. The first replay's claim becomes the reference for both timed passes, and a
 * timed replay that differs from it ends the run with an exception instead of a figure. Bad
 * arguments return 2, an unreadable tape 1, a finished measurement 0.
 */
using System.Diagnostics;
using System.Globalization;
using Tarvolen.Engine.Services;
using TARVOLEN.Content;
using TARVOLEN.Tapes;

namespace Tarvolen.Tools;

/// <summary>
/// <c>verify-time FILE [RACES]</c>: replays one tape RACES times (20) on one thread after a warm-up, then the same
/// number on every core at once, and prints the verified races per second per core of each: what a server's
/// verifier can take.
/// </summary>
public static class VerifyTimeCommand
{
    public const int DEFAULT_RACES = 20;

    public static int Run(string[] args)
    {
        if (args.Length < 2 || (args.Length > 2 && (!int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)))
        {
            Console.Error.WriteLine("Usage: Tarvolen.Tools verify-time FILE [RACES]");
            return 2;
        }

        // The check above has already accepted args[2] as digits only and at least 1, so this
        // parse cannot throw.
        int races = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : DEFAULT_RACES;
        RaceTape tape;
        try
        {
            tape = RaceTape.ReadFile(args[1]);
        }
        catch (Exception e) when (e is RaceTapeException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        Log.SetSinks();
        var claim = TapeRun.Run(tape).Claim;
        // With the reference replay this makes four untimed runs; their claims are not compared.
        for (int i = 0; i < 3; i++) TapeRun.Run(tape);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < races; i++)
        {
            if (TapeRun.Run(tape).Claim != claim) throw new InvalidOperationException("A replay gave another race.");
        }

        double single = races / watch.Elapsed.TotalSeconds;
        int cores = Environment.ProcessorCount;
        watch.Restart();
        // The total scales with the cores: 20 races on 8 cores means 160 replays, and 160 in 0.8 s
        // gives 200 races/s, 25 per core. A mismatch here surfaces wrapped in an
        // AggregateException.
        Parallel.For(0, races * cores, new ParallelOptions { MaxDegreeOfParallelism = cores }, _ =>
        {
            if (TapeRun.Run(tape).Claim != claim) throw new InvalidOperationException("A replay gave another race.");
        });
        double all = races * cores / watch.Elapsed.TotalSeconds;
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c, "stage {0}, {1} ms: one core {2:F0} verified races/s ({3:F1} ms each); {4} cores {5:F0} races/s, {6:F0} per core",
            tape.Stage, claim.TimeMs, single, 1000.0 / single, cores, all, all / cores));
        return 0;
    }
}
