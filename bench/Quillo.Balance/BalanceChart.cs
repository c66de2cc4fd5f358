using Quillo.Gameplay;
using ScottPlot;

namespace Quillo.Balance;

/// <summary>
/// The chart: on the left the share of runs still alive at each level per skill, on the right a
/// histogram of final scores. Both x axes are logarithmic: casual runs end in the first levels and
/// perfect ones hundreds of levels up.
/// </summary>
internal static class BalanceChart
{
    private static readonly Color[] SkillColors = [Colors.OrangeRed, Colors.SteelBlue, Colors.SeaGreen];

    public static void Save(string path, IReadOnlyList<RunOutcome> runs, float runLimitSeconds)
    {
        var multiplot = new Multiplot();
        multiplot.AddPlots(2);
        multiplot.Layout = new ScottPlot.MultiplotLayouts.Columns();
        Survival(multiplot.GetPlot(0), runs, runLimitSeconds);
        Scores(multiplot.GetPlot(1), runs);
        multiplot.SavePng(path, 1600, 700);
    }

    private static void Survival(Plot plot, IReadOnlyList<RunOutcome> runs, float runLimitSeconds)
    {
        int top = Math.Max(2, runs.Max(r => r.Level) + 1);
        for (int k = 0; k < AutopilotSkill.All.Count; k++)
        {
            string skill = AutopilotSkill.All[k].Name;
            RunOutcome[] mine = [.. runs.Where(r => r.Skill == skill)];
            if (mine.Length == 0)
            {
                continue;
            }
            // Lost at a level is a fall there; a run cut by the time limit is never lost. Each line stops
            // at the highest level its skill reached: nothing is known above it.
            int reached = Math.Max(1, mine.Max(r => r.Level));
            double[] levels = [.. Enumerable.Range(1, reached + 1).Select(l => Math.Log10(Math.Min(l, reached + 0.999)))];
            double[] alive = [.. Enumerable.Range(1, reached + 1).Select(l => 100.0 * mine.Count(r => r.End == RunEnd.TimeUp || r.Level >= l) / mine.Length)];
            var line = plot.Add.Scatter(levels, alive);
            line.ConnectStyle = ConnectStyle.StepHorizontal;
            line.MarkerSize = 0;
            line.LineWidth = 2.5f;
            line.Color = SkillColors[k];
            line.LegendText = $"{skill} ({mine.Length} runs)";
        }
        plot.Title("Runs still alive at each level");
        plot.XLabel("level reached (log scale)");
        plot.YLabel("% of runs");
        plot.Axes.Bottom.TickGenerator = LogTicks(top);
        plot.Axes.SetLimits(0, Math.Log10(top) * 1.02, 0, 105);
        plot.ShowLegend(Alignment.LowerLeft);
        plot.Add.Annotation($"a run ends with a fall, or is cut at {runLimitSeconds / 60f:0} game minutes and never counted as lost", Alignment.UpperRight);
    }

    private static void Scores(Plot plot, IReadOnlyList<RunOutcome> runs)
    {
        double low = Math.Floor(Math.Log10(Math.Max(1, runs.Min(r => r.Score))) * 4) / 4;
        double high = Math.Ceiling(Math.Log10(Math.Max(10, runs.Max(r => r.Score))) * 4) / 4;
        const double BinWidth = 0.25;
        int bins = Math.Max(1, (int)Math.Round((high - low) / BinWidth));
        int skills = AutopilotSkill.All.Count;
        double barWidth = BinWidth / (skills + 1);
        for (int k = 0; k < skills; k++)
        {
            string skill = AutopilotSkill.All[k].Name;
            int[] counts = new int[bins];
            foreach (RunOutcome r in runs.Where(r => r.Skill == skill))
            {
                int bin = (int)((Math.Log10(Math.Max(1, r.Score)) - low) / BinWidth);
                counts[Math.Clamp(bin, 0, bins - 1)]++;
            }
            var bars = new List<Bar>();
            for (int b = 0; b < bins; b++)
            {
                if (counts[b] == 0)
                {
                    continue;
                }
                bars.Add(new Bar
                {
                    Position = low + b * BinWidth + (k + 1) * barWidth,
                    Value = counts[b],
                    Size = barWidth,
                    FillColor = SkillColors[k],
                    LineWidth = 0,
                });
            }
            var plotted = plot.Add.Bars(bars);
            plotted.LegendText = skill;
        }
        plot.Title("Final scores");
        plot.XLabel("score (log scale, bins of a quarter decade)");
        plot.YLabel("runs");
        plot.Axes.Bottom.TickGenerator = LogTicks(Math.Pow(10, high), from: Math.Pow(10, low));
        // A little room on both sides, so the end ticks' labels are not cut.
        plot.Axes.SetLimits(low - 0.05, high + 0.1, 0, runs.GroupBy(r => r.Skill).Max(g => g.Count()) * 1.05);
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.ShowLegend(Alignment.UpperLeft);
    }

    /// <summary>Ticks at 1, 2, 5, 10, 20, 50... on an axis whose data are base-10 logarithms.</summary>
    private static ScottPlot.TickGenerators.NumericManual LogTicks(double top, double from = 1)
    {
        var ticks = new ScottPlot.TickGenerators.NumericManual();
        for (double decade = 1; decade <= top * 10; decade *= 10)
        {
            foreach (double step in new[] { 1.0, 2.0, 5.0 })
            {
                double v = decade * step;
                if (v >= from / 1.0001 && v <= top * 1.0001)
                {
                    ticks.AddMajor(Math.Log10(v), v.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture));
                }
            }
        }
        return ticks;
    }
}
