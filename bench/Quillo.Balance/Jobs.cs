/*
 * Spreads jobs over child processes of this same program, using one line of text per job and one
 * per answer. RunJob and SoakJob write the job lines that WorkerLoop reads, the Format methods
 * write its answers, and ParseRun and ParseSoak read them back. RunAll gives each child a thread
 * of its own; the threads share a job counter and an answer array. Each writer and its reader must
 * agree on field order, and both use the invariant culture.
 */
using System.Diagnostics;
using System.Globalization;
using Quillo.Gameplay;

namespace Quillo.Balance;

/// <summary>Hands jobs to worker processes of this program, one job at a time each, and gathers the answers.</summary>
internal static class Jobs
{
    /// <summary>
    /// The worker splits the line at spaces, so a skill name must not contain one.
    /// </summary>
    public static string RunJob(AutopilotSkill skill, int seed, float seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"run {skill.Name} {seed} {seconds}");

    public static string SoakJob(int seed, float seconds) => string.Create(CultureInfo.InvariantCulture, $"soak {seed} {seconds}");

    /// <summary>
    /// ParseRun reads these fields by position, so a change here needs the same change there.
    /// Height and time are rounded to two decimals, so the parent process works with the rounded
    /// values.
    /// </summary>
    public static string Format(RunOutcome r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Seed},{r.Skill},{r.Level},{r.Height:0.00},{r.Score},{r.End},{r.GameSeconds:0.00},{r.ComponentFaults}");

    public static RunOutcome ParseRun(string line)
    {
        string[] f = line.Split(',');
        return new RunOutcome(I(f[0]), f[1], I(f[2]), F(f[3]), I(f[4]), Enum.Parse<RunEnd>(f[5]), F(f[6]), I(f[7]));
    }

    public static string Format(SoakOutcome s) => string.Create(CultureInfo.InvariantCulture,
        $"{s.Seed},{s.GameSeconds:0.00},{s.Score},{s.GameOver},{s.LongestStallSeconds:0.00},{s.ComponentFaults},{s.PeakLiveFirstThird},{s.PeakLiveLastThird}");

    public static SoakOutcome ParseSoak(string line)
    {
        string[] f = line.Split(',');
        return new SoakOutcome(I(f[0]), F(f[1]), I(f[2]), bool.Parse(f[3]), F(f[4]), I(f[5]), I(f[6]), I(f[7]));
    }

    /// <summary>Runs every job on up to <paramref name="workers"/> processes; answers come back in job order.</summary>
    public static List<string> RunAll(IReadOnlyList<string> jobs, int workers)
    {
        var answers = new string[jobs.Count];
        // Interlocked.Increment returns the new value, so starting at -1 makes 0 the first index
        // handed out.
        int next = -1;
        var threads = new List<Thread>();
        Exception? failure = null;
        for (int w = 0; w < Math.Min(workers, jobs.Count); w++)
        {
            var thread = new Thread(() =>
            {
                try
                {
                    using Process worker = StartWorker();
                    int mine;
                    // Each index goes to exactly one thread, so the answer slots need no lock and
                    // end up in job order. With 5 jobs the threads draw 0 to 4, and a thread that
                    // draws 5 or more stops.
                    while ((mine = Interlocked.Increment(ref next)) < jobs.Count)
                    {
                        worker.StandardInput.WriteLine(jobs[mine]);
                        worker.StandardInput.Flush();
                        // ReadLine returns null once the worker's output is closed, which means no
                        // answer will come.
                        answers[mine] = worker.StandardOutput.ReadLine()
                            ?? throw new InvalidOperationException($"A worker ended without answering '{jobs[mine]}'.");
                    }
                    // The end of input is what lets the worker leave its loop, delete its scratch
                    // folder and exit. Waiting before closing would leave both processes waiting
                    // for each other.
                    worker.StandardInput.Close();
                    worker.WaitForExit();
                }
                catch (Exception e)
                {
                    // An exception that escaped a thread would end the whole program, so it is
                    // kept and thrown from RunAll after the joins. The other threads go on with
                    // the remaining jobs meanwhile.
                    failure ??= e;
                }
            });
            thread.Start();
            threads.Add(thread);
        }
        foreach (Thread t in threads)
        {
            t.Join();
        }
        if (failure != null)
        {
            throw new InvalidOperationException("A balance worker failed.", failure);
        }
        return [.. answers];
    }

    private static Process StartWorker()
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("No path of this program.");
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        // Started through the dotnet host: the worker needs the program's own file too.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(typeof(Jobs).Assembly.Location);
        }
        start.ArgumentList.Add("--worker");
        return Process.Start(start) ?? throw new InvalidOperationException("Could not start a balance worker.");
    }

    private static int I(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    private static float F(string text) => float.Parse(text, CultureInfo.InvariantCulture);
}
