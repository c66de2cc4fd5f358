/*
 * Plays every seed at every skill through worker processes and turns the answers into a CSV, a
 * chart and `name: value unit` lines. Run builds the job texts, Jobs.RunAll gives back one answer
 * line per job, and the parsed, sorted list then feeds CsvLine, BalanceChart.Save and Headline
 * alike. Headline leans on Median and MostCommonEndLevel, which report missing data differently:
 * NaN for the first, null for the second. Numbers are formatted in the invariant culture, so the
 * machine's locale does not change them.
 */
using System.Diagnostics;
using System.Globalization;
using Quillo.Gameplay;

namespace Quillo.Balance;

/// <summary>The difficulty curve: N seeds per skill, a CSV of every run, a chart and the headline figures.</summary>
internal static class BalanceCommand
{
    public const string CsvHeader = "seed,skill,level,height,score,end,game_seconds";

    public static int Run(BalanceOptions options, Stopwatch clock, TextWriter output)
    {
        // The perfect player runs longest: its jobs go first so the slowest ones do not start last.
        var jobs = new List<string>();
        foreach (AutopilotSkill skill in AutopilotSkill.All.Reverse())
        {
            for (int seed = 1; seed <= options.Seeds; seed++)
            {
                jobs.Add(Jobs.RunJob(skill, seed, options.GameSeconds));
            }
        }
        // Answers arrive in job order, which has the skills reversed, so they are sorted back to
        // the order of AutopilotSkill.All and by seed within a skill.
        List<RunOutcome> runs = [.. Jobs.RunAll(jobs, options.Workers).Select(Jobs.ParseRun)
            .OrderBy(r => SkillOrder(r.Skill)).ThenBy(r => r.Seed)];

        Directory.CreateDirectory(options.OutputFolder);
        string csv = Path.Combine(options.OutputFolder, "balance.csv");
        string png = Path.Combine(options.OutputFolder, "balance.png");
        File.WriteAllLines(csv, [CsvHeader, .. runs.Select(CsvLine)]);
        BalanceChart.Save(png, runs, options.GameSeconds);

        foreach (string line in Headline(runs, options))
        {
            output.WriteLine(line);
        }
        output.WriteLine(Line($"balance_faults: {runs.Sum(r => r.ComponentFaults)} faults"));
        output.WriteLine(Line($"balance_wall_time: {clock.Elapsed.TotalSeconds:0.0} s"));
        output.WriteLine($"csv: {Path.GetFullPath(csv)}");
        output.WriteLine($"chart: {Path.GetFullPath(png)}");
        return 0;
    }

    /// <summary>
    /// The fields must stay in the order of CsvHeader. Nothing is quoted, so a skill name must not
    /// contain a comma. Component faults are left out here and only appear summed in
    /// balance_faults.
    /// </summary>
    public static string CsvLine(RunOutcome r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Seed},{r.Skill},{r.Level},{r.Height:0.00},{r.Score},{EndName(r.End)},{r.GameSeconds:0.00}");

    public static string EndName(RunEnd end) => end switch
    {
        RunEnd.TimeUp => "time_up",
        RunEnd.FellMissed => "fell_missed_landing",
        RunEnd.FellOutOfReach => "fell_nothing_in_reach",
        _ => end.ToString(),
    };

    /// <summary>The `name: value unit` figures: medians per skill and where most casual runs end.</summary>
    public static IEnumerable<string> Headline(IReadOnlyList<RunOutcome> runs, BalanceOptions options)
    {
        yield return Line($"balance_runs: {runs.Count} runs");
        yield return Line($"balance_seeds_per_skill: {options.Seeds} seeds");
        yield return Line($"balance_run_limit: {options.GameSeconds:0} s");
        // RunAll starts no more processes than there are jobs: 16 workers for 6 runs is reported
        // as 6.
        yield return Line($"balance_workers: {Math.Min(options.Workers, runs.Count)} processes");
        foreach (AutopilotSkill skill in AutopilotSkill.All)
        {
            RunOutcome[] mine = [.. runs.Where(r => r.Skill == skill.Name)];
            yield return Line($"balance_median_level_{skill.Name}: {Median(mine.Select(r => (double)r.Level)):0.#} level");
            yield return Line($"balance_median_score_{skill.Name}: {Median(mine.Select(r => (double)r.Score)):0.#} points");
            yield return Line($"balance_runs_lost_{skill.Name}: {mine.Count(r => r.End != RunEnd.TimeUp)} runs");
            yield return Line($"balance_median_game_seconds_{skill.Name}: {Median(mine.Select(r => (double)r.GameSeconds)):0.#} s");
        }
        // With no casual run lost there is no such level, and the line is left out.
        if (MostCommonEndLevel(runs.Where(r => r.Skill == AutopilotSkill.Casual.Name)) is int level)
        {
            yield return Line($"balance_casual_most_runs_end_at_level: {level} level");
        }
    }

    public static double Median(IEnumerable<double> values)
    {
        double[] v = [.. values.Order()];
        if (v.Length == 0)
        {
            return double.NaN;
        }
        // An odd count has one middle value; an even one averages the two around the middle: 1, 3,
        // 5, 10 takes indexes 1 and 2 and gives 4.
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>The level at which most of these runs were lost (the lowest such level on a tie), or null when none was.</summary>
    public static int? MostCommonEndLevel(IEnumerable<RunOutcome> runs)
    {
        var lost = runs.Where(r => r.End != RunEnd.TimeUp).GroupBy(r => r.Level).ToList();
        if (lost.Count == 0)
        {
            return null;
        }
        return lost.OrderByDescending(g => g.Count()).ThenBy(g => g.Key).First().Key;
    }

    private static int SkillOrder(string name)
    {
        for (int i = 0; i < AutopilotSkill.All.Count; i++)
        {
            if (AutopilotSkill.All[i].Name == name)
            {
                return i;
            }
        }
        // A name that is not in the list sorts after the known skills.
        return int.MaxValue;
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is chosen here; a plain
    /// interpolated string would already have used the current culture.
    /// </summary>
    private static string Line(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
