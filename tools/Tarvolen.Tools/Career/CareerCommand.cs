using System.Globalization;
using Tarvolen.Engine.Services;
using TARVOLEN;
using Tarvolen.Simulation;

namespace Tarvolen.Tools.Career;

/// <summary>
/// <c>--simulate-career --player MODEL [--seed N] [--races N] [--plot FILE.png]</c>: plays a career from a fresh install
/// (see <see cref="CareerSimulation"/>) and prints one JSON line a race, then the summary. With <c>--plot</c> the three
/// player models each play the career, side by side on the cores, and the chart of their win rates and stages goes to
/// FILE; the lines printed are the summaries (and the races of <c>--player</c>, when given).
/// </summary>
public static class CareerCommand
{
    public const string NAME = "--simulate-career";
    public const int DEFAULT_RACES = 300;
    public const string USAGE = "Usage: Tarvolen.Tools --simulate-career --player exact|good|casual [--seed N] [--races N] [--plot FILE.png]";

    public static int Run(string[] args)
    {
        if (!TryParse(args, out var player, out int seed, out int races, out string? plot, out string? problem))
        {
            Console.Error.WriteLine(problem);
            return 2;
        }

        Log.SetSinks();
        if (plot == null)
        {
            var played = CareerSimulation.Play(player!, seed, races, race => Console.Out.WriteLine(CareerSimulation.ToJson(race)));
            Console.Out.WriteLine(CareerSimulation.ToJson(CareerSummary.Of(player!, seed, played)));
            return 0;
        }

        // Three careers, each a chain of races that depend on the one before, and independent of each other.
        var models = PlayerModel.Careers;
        var careers = new IReadOnlyList<CareerRace>[models.Count];
        Parallel.For(0, models.Count, i => careers[i] = CareerSimulation.Play(models[i], seed, races));
        for (int i = 0; i < models.Count; i++)
        {
            if (models[i] == player)
            {
                foreach (var race in careers[i]) Console.Out.WriteLine(CareerSimulation.ToJson(race));
            }
        }

        for (int i = 0; i < models.Count; i++) Console.Out.WriteLine(CareerSimulation.ToJson(CareerSummary.Of(models[i], seed, careers[i])));
        try
        {
            CareerPlot.Save(plot, models, careers, seed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"The chart could not be written to {plot}: {e.Message}");
            return 1;
        }

        return 0;
    }

    /// <summary>Reads the options; false with the one line to print when they do not make a career.</summary>
    internal static bool TryParse(string[] args, out PlayerModel? player, out int seed, out int races, out string? plot, out string? problem)
    {
        (player, seed, races, plot, problem) = (null, 1, DEFAULT_RACES, null, null);
        for (int i = 1; i < args.Length; i++)
        {
            string option = args[i];
            if (i + 1 >= args.Length)
            {
                problem = $"{option} needs a value. {USAGE}";
                return false;
            }

            string value = args[++i];
            switch (option)
            {
                case "--player":
                    player = PlayerModel.Find(value);
                    if (player == null || !PlayerModel.Careers.Contains(player))
                    {
                        problem = $"--player must be exact, good or casual, not '{value}'.";
                        return false;
                    }

                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed))
                    {
                        problem = $"--seed must be a whole number from {int.MinValue} to {int.MaxValue}, not '{value}'.";
                        return false;
                    }

                    break;
                case "--races":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out races))
                    {
                        problem = $"--races must be a count of races (0 or more, at most {int.MaxValue}), not '{value}'.";
                        return false;
                    }

                    break;
                case "--plot":
                    plot = value;
                    break;
                default:
                    problem = $"Unknown option '{option}'. {USAGE}";
                    return false;
            }
        }

        if (player == null && plot == null)
        {
            problem = $"--player is needed. {USAGE}";
            return false;
        }

        return true;
    }
}
