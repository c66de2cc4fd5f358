/*
 * Plays long runs through the worker processes, one per seed from 1 up, and judges them together.
 * Run prints a `#` line for each seed, then the worst or summed figures over all seeds, then the
 * verdict. The verdict is also the exit code, 0 for passed and 1 for failed, so a script can act
 * on it.
 */
using System.Diagnostics;
using System.Globalization;
using Quillo.Gameplay;

namespace Quillo.Balance;

/// <summary>Long unattended runs: does the perfect player ever stand still, fault, or pile up objects?</summary>
internal static class SoakCommand
{
    public static int Run(BalanceOptions options, Stopwatch clock, TextWriter output)
    {
        List<string> jobs = [.. Enumerable.Range(1, options.Seeds).Select(seed => Jobs.SoakJob(seed, options.GameSeconds))];
        List<SoakOutcome> soaks = [.. Jobs.RunAll(jobs, options.Workers).Select(Jobs.ParseSoak).OrderBy(s => s.Seed)];
        foreach (SoakOutcome s in soaks)
        {
            output.WriteLine(Line($"# seed {s.Seed}: score {s.Score} after {s.GameSeconds:0} s, over {s.GameOver}, longest stall {s.LongestStallSeconds:0.0} s, peak live {s.PeakLiveFirstThird} then {s.PeakLiveLastThird}, faults {s.ComponentFaults}"));
        }
        // Parse only lets through a positive seed count, so the list has at least one entry; MaxBy
        // would give null on an empty one and Min below would throw.
        SoakOutcome worst = soaks.MaxBy(s => s.LongestStallSeconds)!;
        output.WriteLine(Line($"soak_runs: {soaks.Count} runs"));
        output.WriteLine(Line($"soak_game_time_each: {options.GameSeconds / 3600f:0.##} h"));
        output.WriteLine(Line($"soak_longest_stall: {worst.LongestStallSeconds:0.0} s"));
        output.WriteLine(Line($"soak_longest_stall_seed: {worst.Seed} seed"));
        // Ended runs are only reported: they do not enter the verdict.
        output.WriteLine(Line($"soak_runs_ended: {soaks.Count(s => s.GameOver)} runs"));
        output.WriteLine(Line($"soak_lowest_final_score: {soaks.Min(s => s.Score)} points"));
        output.WriteLine(Line($"soak_component_faults: {soaks.Sum(s => s.ComponentFaults)} faults"));
        output.WriteLine(Line($"soak_peak_live_objects_first_third: {soaks.Max(s => s.PeakLiveFirstThird)} objects"));
        output.WriteLine(Line($"soak_peak_live_objects_last_third: {soaks.Max(s => s.PeakLiveLastThird)} objects"));
        output.WriteLine(Line($"soak_wall_time: {clock.Elapsed.TotalSeconds:0.0} s"));
        // One bad seed fails the whole soak. A stall of exactly 120 s already fails, and the last
        // third's peak may exceed the first third's by up to a quarter: after 200 objects, 250
        // passes and 251 fails.
        bool passed = soaks.All(s => s.LongestStallSeconds < 120f && s.ComponentFaults == 0 && s.PeakLiveLastThird <= s.PeakLiveFirstThird * 1.25f);
        output.WriteLine(passed ? "soak: passed" : "soak: FAILED");
        return passed ? 0 : 1;
    }

    private static string Line(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
