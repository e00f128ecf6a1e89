namespace TARVOLEN;

/// <summary>What a run of four-car races over a range of stages says about the bots against the automatic policy.</summary>
public sealed record RaceSweepSummary(
    int Races,
    int RacesWithAllBotsFinished,
    IReadOnlyList<int> StagesWithUnfinishedBots,
    int PlayerWins,
    int RacesWithABotAhead,
    int BotsAheadOfPlayer,
    double AverageBotStalls,
    double AveragePlayerStalls,
    double AverageMarginSeconds)
{
    /// <summary>Share of races in which at least one bot finished before the player.</summary>
    public double BotWinRate => Races == 0 ? 0 : (double)RacesWithABotAhead / Races;

    /// <summary>Share of all bot entries that finished before the player.</summary>
    public double BotBeatRate => Races == 0 ? 0 : (double)BotsAheadOfPlayer / (Races * RaceHarness.BOT_COUNT);
}

/// <summary>Runs the simulated race of every stage in a range and adds up the bots' results.</summary>
public static class RaceSweep
{
    public static RaceSweepSummary Run(int first, int last, DriveSimulationOptions options, Action<DriveResult>? onRace = null)
    {
        int races = 0, allFinished = 0, wins = 0, withBotAhead = 0, botsAhead = 0, botStalls = 0, playerStalls = 0;
        double margin = 0;
        int margins = 0;
        var unfinished = new List<int>();
        for (int stage = first; stage <= last; stage++)
        {
            DriveResult result;
            using (var simulation = new DriveSimulation(stage, options)) result = simulation.Run();
            onRace?.Invoke(result);
            races++;

            var player = result.Cars[0];
            playerStalls += player.Stalls;
            bool everyBot = true;
            int ahead = 0;
            float fastestBot = float.MaxValue;
            for (int i = 1; i < result.Cars.Count; i++)
            {
                var bot = result.Cars[i];
                botStalls += bot.Stalls;
                if (!bot.Finished) everyBot = false;
                if (bot.FinishTime is { } t) fastestBot = Math.Min(fastestBot, t);
                if (bot.Place > 0 && (player.Place < 0 || bot.Place < player.Place)) ahead++;
            }

            if (everyBot) allFinished++;
            else unfinished.Add(stage);
            if (ahead == 0) wins++;
            else withBotAhead++;
            botsAhead += ahead;
            if (player.FinishTime is { } p && fastestBot < float.MaxValue)
            {
                margin += fastestBot - p;
                margins++;
            }
        }

        int botEntries = races * RaceHarness.BOT_COUNT;
        return new RaceSweepSummary(
            races, allFinished, unfinished, wins, withBotAhead, botsAhead,
            botEntries == 0 ? 0 : (double)botStalls / botEntries,
            races == 0 ? 0 : (double)playerStalls / races,
            margins == 0 ? 0 : margin / margins);
    }
}
