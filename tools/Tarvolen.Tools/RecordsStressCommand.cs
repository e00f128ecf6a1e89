using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;

namespace Tarvolen.Tools;

/// <summary>
/// <c>records-stress DIR</c>: adds score records in DIR until it is killed, each with a score larger than any before
/// and now and then on a new stage, printing "STAGE SCORE" once its <c>AddRecord</c> has returned. The crash-safety
/// test kills it at random moments.
/// </summary>
public static class RecordsStressCommand
{
    // One write in this many opens a new stage, so the file keeps growing.
    public const int NEW_STAGE_EVERY = 4;

    public static int Run(string[] args)
    {
        if (args.Length < 2 || args[1].Length == 0)
        {
            Console.Error.WriteLine("Usage: Tarvolen.Tools records-stress DIR");
            return 2;
        }

        using var host = new HeadlessHost();
        Platform.Files = new FileStore(args[1]);
        // Go on from what the last run stored, so scores only ever rise.
        int stages = 0;
        int score = 0;
        while (PlayerLocalScoreStorage.GetLevelScore(stages) is { } stored)
        {
            score = Math.Max(score, stored);
            stages++;
        }

        while (true)
        {
            score++;
            int stage = stages == 0 || score % NEW_STAGE_EVERY == 0 ? stages++ : score % stages;
            PlayerLocalScoreStorage.AddRecord(stage, score, score % 4);
            Console.Out.WriteLine($"{stage} {score}");
            Console.Out.Flush();
        }
    }
}
