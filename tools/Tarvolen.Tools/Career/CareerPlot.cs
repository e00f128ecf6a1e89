/*
 * Turns careers already played into one PNG chart, pairing models and careers by index, so
 * careers[m] must hold the races of models[m] in the order played. Each model gets one colour for
 * two lines: a solid win rate read on the left axis and a dashed stage read on the right.
 * Exceptions from saving pass to the caller.
 */
using TARVOLEN;
using Tarvolen.Simulation;

namespace Tarvolen.Tools.Career;

/// <summary>The careers on one chart: each player's win rate over the last block of races and the stage it reached, by race.</summary>
public static class CareerPlot
{
    public const int WIDTH = 1400;
    public const int HEIGHT = 800;

    public static void Save(string path, IReadOnlyList<PlayerModel> models, IReadOnlyList<IReadOnlyList<CareerRace>> careers, int seed)
    {
        var plot = new ScottPlot.Plot();
        plot.Title($"Careers from a fresh install (seed {seed})");
        plot.XLabel("Race");
        // The 25 here is written out and has to agree with CareerSummary.BLOCK, which sets the
        // window.
        plot.YLabel("Win rate over the last 25 races (%)");
        plot.Axes.Right.Label.Text = "Stage reached";
        var palette = new ScottPlot.Palettes.Category10();
        for (int m = 0; m < models.Count; m++)
        {
            var races = careers[m];
            var x = new double[races.Count];
            var rate = new double[races.Count];
            var stage = new double[races.Count];
            int wins = 0;
            for (int i = 0; i < races.Count; i++)
            {
                if (races[i].Place == 1) wins++;
                // Drops the race that leaves the window: at i = 25 race 0 goes, leaving 1 to 25.
                if (i >= CareerSummary.BLOCK && races[i - CareerSummary.BLOCK].Place == 1) wins--;
                x[i] = races[i].Race;
                // Before the window fills, the divisor is the races so far: 2 wins in the first 4
                // give 50.
                rate[i] = 100.0 * wins / Math.Min(i + 1, CareerSummary.BLOCK);
                stage[i] = races[i].Stage;
            }

            var color = palette.GetColor(m);
            var rateLine = plot.Add.ScatterLine(x, rate, color);
            rateLine.LegendText = $"{models[m].Name}: win rate";
            rateLine.LineWidth = 2;
            var stageLine = plot.Add.ScatterLine(x, stage, color);
            stageLine.LegendText = $"{models[m].Name}: stage";
            stageLine.LinePattern = ScottPlot.LinePattern.Dashed;
            stageLine.Axes.YAxis = plot.Axes.Right;
        }

        plot.Axes.SetLimitsY(0, 100, plot.Axes.Left);
        // Max throws on an empty sequence, so no careers, or a career without races, counts as 1.
        int top = careers.Count == 0 ? 1 : careers.Max(c => c.Count == 0 ? 1 : c.Max(r => r.Stage));
        // Leaves 5% headroom (stage 20 gives 21); the floor of 1 keeps the axis from collapsing
        // when only stage 0 was raced.
        plot.Axes.SetLimitsY(0, Math.Max(1, top) * 1.05, plot.Axes.Right);
        plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        plot.SavePng(path, WIDTH, HEIGHT);
    }
}
