/*
 * Checks the balance program's arithmetic and text formats on small, hand-made outcomes, then
 * plays three short jobs in worker processes. The figures tests build their outcomes with Run, so
 * an expected number follows from the level alone. The round-trip tests format an outcome, parse
 * it again and compare the two for equality. The tests share no state and can run in any order.
 */
using Quillo.Balance;
using Quillo.Gameplay;

namespace Quillo.Balance.Tests;

/// <summary>The headline figures and the lines that travel between the balance program and its workers.</summary>
public sealed class BalanceFiguresTests
{
    /// <summary>
    /// Height and score are derived from the level, so level 200 always means a score of 60000;
    /// game time and faults are fixed because the figures checked with it do not rest on them.
    /// </summary>
    private static RunOutcome Run(string skill, int level, RunEnd end, int seed = 1) =>
        new(seed, skill, level, Height: level * 30f, Score: level * 300, end, GameSeconds: 60f, ComponentFaults: 0);

    /// <summary>
    /// The inputs are unsorted on purpose: 4, 1, 3, 10 sorts to 1, 3, 4, 10, whose middle pair
    /// gives (3 + 4) / 2 = 3.5.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 7 }, 7)]
    [InlineData(new double[] { 9, 1, 5 }, 5)]
    [InlineData(new double[] { 4, 1, 3, 10 }, 3.5)]
    public void The_median_is_the_middle_value_or_the_mean_of_the_middle_two(double[] values, double median)
    {
        Assert.Equal(median, BalanceCommand.Median(values));
    }

    [Fact]
    public void Most_runs_end_at_the_commonest_level_of_a_fall_and_a_tie_goes_to_the_lower_level()
    {
        RunOutcome[] runs =
        [
            Run("casual", 6, RunEnd.FellMissed),
            Run("casual", 6, RunEnd.FellOutOfReach),
            Run("casual", 3, RunEnd.FellMissed),
            Run("casual", 3, RunEnd.FellMissed),
            // Runs cut by the time limit did not end at their level.
            Run("casual", 9, RunEnd.TimeUp),
            Run("casual", 9, RunEnd.TimeUp),
            Run("casual", 9, RunEnd.TimeUp),
        ];

        // Levels 6 and 3 have two falls each, with both kinds of fall counted together, so the
        // lower one wins; level 9 has three runs but no fall.
        Assert.Equal(3, BalanceCommand.MostCommonEndLevel(runs));
        // Without a single fall there is no such level, hence null rather than 0.
        Assert.Null(BalanceCommand.MostCommonEndLevel([Run("casual", 9, RunEnd.TimeUp)]));
    }

    [Fact]
    public void The_headline_gives_medians_per_skill_and_where_casual_runs_end()
    {
        RunOutcome[] runs =
        [
            Run("casual", 2, RunEnd.FellMissed, 1), Run("casual", 4, RunEnd.FellMissed, 2), Run("casual", 2, RunEnd.FellOutOfReach, 3),
            Run("good", 20, RunEnd.FellMissed, 1), Run("good", 30, RunEnd.TimeUp, 2), Run("good", 25, RunEnd.FellMissed, 3),
            Run("perfect", 200, RunEnd.TimeUp, 1), Run("perfect", 210, RunEnd.TimeUp, 2), Run("perfect", 190, RunEnd.TimeUp, 3),
        ];
        var options = new BalanceOptions(Soak: false, Worker: false, Seeds: 3, GameSeconds: 1200f, Workers: 4, OutputFolder: "unused");

        string[] lines = [.. BalanceCommand.Headline(runs, options)];

        Assert.Contains("balance_median_level_casual: 2 level", lines);
        Assert.Contains("balance_median_level_good: 25 level", lines);
        // The perfect levels 200, 210 and 190 score 60000, 63000 and 57000, and the middle one is
        // 60000.
        Assert.Contains("balance_median_score_perfect: 60000 points", lines);
        // Only falls count as lost: the good run at level 30 ran out of time, which leaves two.
        Assert.Contains("balance_runs_lost_good: 2 runs", lines);
        Assert.Contains("balance_runs_lost_perfect: 0 runs", lines);
        Assert.Contains("balance_casual_most_runs_end_at_level: 2 level", lines);
        // Each line must keep the form "name: number unit", with lower-case names and units and a
        // point as the decimal mark.
        Assert.All(lines, l => Assert.Matches(@"^[a-z_]+: -?[0-9.]+ [a-z]+$", l));
    }

    [Theory]
    [InlineData(RunEnd.TimeUp)]
    [InlineData(RunEnd.FellMissed)]
    [InlineData(RunEnd.FellOutOfReach)]
    public void A_run_comes_back_from_a_worker_as_it_was_played(RunEnd end)
    {
        // The fractions .5 and .25 are exact in binary, and every field differs from its default,
        // so a dropped or swapped field breaks the equality.
        var run = new RunOutcome(17, "good", 23, 712.5f, 7125, end, 141.25f, 2);

        Assert.Equal(run, Jobs.ParseRun(Jobs.Format(run)));
    }

    [Fact]
    public void A_soak_comes_back_from_a_worker_as_it_was_played()
    {
        var soak = new SoakOutcome(5, 10800f, 785074, GameOver: false, LongestStallSeconds: 1.5f, ComponentFaults: 0, PeakLiveFirstThird: 116, PeakLiveLastThird: 65);

        Assert.Equal(soak, Jobs.ParseSoak(Jobs.Format(soak)));
    }

    [Fact]
    public void The_csv_has_one_value_for_every_column_and_names_the_end()
    {
        string[] header = BalanceCommand.CsvHeader.Split(',');
        string[] line = BalanceCommand.CsvLine(new RunOutcome(3, "casual", 7, 230.4f, 2304, RunEnd.FellOutOfReach, 70.6f, 0)).Split(',');

        // A column added to the header but not to the line, or the reverse, fails here.
        Assert.Equal(header.Length, line.Length);
        Assert.Equal(["3", "casual", "7", "230.40", "2304", "fell_nothing_in_reach", "70.60"], line);
    }

    [Fact]
    public void Worker_processes_play_the_jobs_and_answer_each_in_order()
    {
        // Three jobs for two workers, so there are more jobs than processes; skill and seed
        // together tell the answers apart and show that they come back in job order.
        string[] jobs =
        [
            Jobs.RunJob(AutopilotSkill.Casual, 2, 3f),
            Jobs.RunJob(AutopilotSkill.Perfect, 2, 3f),
            Jobs.RunJob(AutopilotSkill.Good, 5, 2f),
        ];

        RunOutcome[] runs = [.. Jobs.RunAll(jobs, workers: 2).Select(Jobs.ParseRun)];

        Assert.Equal(["casual", "perfect", "good"], runs.Select(r => r.Skill));
        Assert.Equal([2, 2, 5], runs.Select(r => r.Seed));
        Assert.All(runs, r => Assert.Equal(RunEnd.TimeUp, r.End));
        // The jobs ask for 3 and 2 seconds, and the range leaves a tenth of a second of slack at
        // either end.
        Assert.All(runs, r => Assert.InRange(r.GameSeconds, 1.9f, 3.1f));
    }
}
