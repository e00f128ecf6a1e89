using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.UI;

namespace Tarvolen.Simulation;

/// <summary>What a run of four-car races over a range of stages says about the player and the bots.</summary>
public sealed record RaceSweepSummary
{
    public int Races { get; init; }

    /// <summary>Races the player finished.</summary>
    public int PlayerFinishes { get; init; }

    /// <summary>Races by the player's place: index 0 first place ... index 3 fourth, index 4 not finished.</summary>
    public IReadOnlyList<int> Placings { get; init; } = new int[RaceHarness.BOT_COUNT + 2];

    public int RacesWithAllBotsFinished { get; init; }

    public IReadOnlyList<int> StagesWithUnfinishedBots { get; init; } = [];

    /// <summary>Races in which at least one bot finished before the player.</summary>
    public int RacesWithABotAhead { get; init; }

    /// <summary>Bot entries that finished before the player, over all races.</summary>
    public int BotsAheadOfPlayer { get; init; }

    public double AveragePlayerStalls { get; init; }

    /// <summary>Losses of control per bot and race.</summary>
    public double AverageBotStalls { get; init; }

    /// <summary>The most losses of control of one bot in one race.</summary>
    public int MostBotStalls { get; init; }

    /// <summary>Mean of the fastest bot's time less the player's, over races both finished; positive when the player is ahead.</summary>
    public double AverageMarginSeconds { get; init; }

    /// <summary>Mean of the player's time behind the winner, over the races the player finished but did not win.</summary>
    public double AverageBehindWinnerSeconds { get; init; }

    /// <summary>Mean of the time from the first bot's finish to the last one's, over races all bots finished.</summary>
    public double AverageBotSpreadSeconds { get; init; }

    /// <summary>Mean of the smallest gap between two bots' finishes, over races all bots finished.</summary>
    public double AverageClosestBotGapSeconds { get; init; }

    /// <summary>Mean share of a race the three bots drove within a tile of each other, as one block.</summary>
    public double AverageBotsTogetherShare { get; init; }

    /// <summary>Races in which some bot passed another after the first lap.</summary>
    public int RacesWithBotPass { get; init; }

    public int PlayerWins => Placings[0];

    public int PlayerTopTwo => Placings[0] + Placings[1];

    public double WinRate => Races == 0 ? 0 : (double)PlayerWins / Races;

    public double TopTwoRate => Races == 0 ? 0 : (double)PlayerTopTwo / Races;

    /// <summary>Share of races in which at least one bot finished before the player.</summary>
    public double BotWinRate => Races == 0 ? 0 : (double)RacesWithABotAhead / Races;

    /// <summary>Share of all bot entries that finished before the player.</summary>
    public double BotBeatRate => Races == 0 ? 0 : (double)BotsAheadOfPlayer / (Races * RaceHarness.BOT_COUNT);
}

/// <summary>Runs the simulated race of every stage in a range and adds up the player's and the bots' results.</summary>
public static class RaceSweep
{
    /// <summary>Stages raced side by side before their results are handed on.</summary>
    public const int BLOCK = 256;

    public static RaceSweepSummary Run(int first, int last, DriveSimulationOptions options, Action<DriveResult>? onRace = null)
    {
        var totals = new Totals();
        // On every core, a block at a time, so a long sweep streams its lines in stage order without holding them all.
        for (long start = first; start <= last; start += BLOCK)
        {
            int end = (int)Math.Min(last, start + BLOCK - 1);
            foreach (var result in ParallelRaceSweep.Run((int)start, end, options))
            {
                onRace?.Invoke(result);
                totals.Add(result);
            }
        }

        return totals.Summary();
    }

    /// <summary>Adds up races one by one; <see cref="Run"/> uses it, and so can a caller racing its own list.</summary>
    public sealed class Totals
    {
        private readonly int[] m_placings = new int[RaceHarness.BOT_COUNT + 2];
        private readonly List<int> m_unfinished = new();
        private int m_races, m_finishes, m_allFinished, m_withBotAhead, m_botsAhead, m_botStalls, m_playerStalls, m_mostBotStalls;
        private int m_margins, m_behinds, m_spreads;
        private double m_margin, m_behind, m_spread, m_closest, m_together;
        private int m_withPass;

        public void Add(DriveResult result)
        {
            m_races++;
            m_together += result.BotsTogetherShare;
            if (result.BotPassesAfterFirstLap > 0) m_withPass++;
            var player = result.Cars[0];
            m_playerStalls += player.Stalls;
            if (player.Finished) m_finishes++;
            m_placings[player.Place is >= 1 and <= RaceHarness.BOT_COUNT + 1 ? player.Place - 1 : RaceHarness.BOT_COUNT + 1]++;

            bool everyBot = true;
            int ahead = 0;
            float fastest = float.MaxValue, slowest = float.MinValue;
            var times = new List<float>(RaceHarness.BOT_COUNT);
            for (int i = 1; i < result.Cars.Count; i++)
            {
                var bot = result.Cars[i];
                m_botStalls += bot.Stalls;
                m_mostBotStalls = Math.Max(m_mostBotStalls, bot.Stalls);
                if (bot.FinishTime is { } t)
                {
                    fastest = Math.Min(fastest, t);
                    slowest = Math.Max(slowest, t);
                    times.Add(t);
                }
                else
                {
                    everyBot = false;
                }

                if (bot.Place > 0 && (player.Place < 0 || bot.Place < player.Place)) ahead++;
            }

            if (everyBot)
            {
                m_allFinished++;
                times.Sort();
                float closest = float.MaxValue;
                for (int i = 1; i < times.Count; i++) closest = Math.Min(closest, times[i] - times[i - 1]);
                if (times.Count > 1)
                {
                    m_spread += slowest - fastest;
                    m_closest += closest;
                    m_spreads++;
                }
            }
            else
            {
                m_unfinished.Add(result.Stage);
            }

            if (ahead > 0) m_withBotAhead++;
            m_botsAhead += ahead;
            if (player.FinishTime is { } p && fastest < float.MaxValue)
            {
                m_margin += fastest - p;
                m_margins++;
                if (ahead > 0)
                {
                    m_behind += p - fastest;
                    m_behinds++;
                }
            }
        }

        public RaceSweepSummary Summary()
        {
            int botEntries = m_races * RaceHarness.BOT_COUNT;
            return new RaceSweepSummary
            {
                Races = m_races,
                PlayerFinishes = m_finishes,
                Placings = (int[])m_placings.Clone(),
                RacesWithAllBotsFinished = m_allFinished,
                StagesWithUnfinishedBots = m_unfinished.ToArray(),
                RacesWithABotAhead = m_withBotAhead,
                BotsAheadOfPlayer = m_botsAhead,
                AveragePlayerStalls = m_races == 0 ? 0 : (double)m_playerStalls / m_races,
                AverageBotStalls = botEntries == 0 ? 0 : (double)m_botStalls / botEntries,
                MostBotStalls = m_mostBotStalls,
                AverageMarginSeconds = m_margins == 0 ? 0 : m_margin / m_margins,
                AverageBehindWinnerSeconds = m_behinds == 0 ? 0 : m_behind / m_behinds,
                AverageBotSpreadSeconds = m_spreads == 0 ? 0 : m_spread / m_spreads,
                AverageClosestBotGapSeconds = m_spreads == 0 ? 0 : m_closest / m_spreads,
                AverageBotsTogetherShare = m_races == 0 ? 0 : m_together / m_races,
                RacesWithBotPass = m_withPass,
            };
        }
    }
}
