using System.Runtime.InteropServices;
using Quillo.Engine.Hosting;
using Quillo.Engine.Input;
using Quillo.Gameplay;
using Quillo.Replays;
using Quillo.Scenes;
using Quillo.Wire;
using Quillo.Wire.Replays;

namespace Quillo.Leaderboard.Replays;

public enum ReplayOutcomeKind
{
    Verified,
    Rejected,
    Unverifiable,
}

/// <summary>
/// What playing a stored replay against its score gave; <paramref name="Seed"/> is the run's, when the body could be read, and
/// <paramref name="Daily"/> the day of a verified daily climb.
/// </summary>
public sealed record ReplayVerdict(ReplayOutcomeKind Outcome, string Reason, long GameTicks, double CpuSeconds, int? Seed, DateOnly? Daily = null)
{
    public string OutcomeName => Outcome switch
    {
        ReplayOutcomeKind.Verified => "verified",
        ReplayOutcomeKind.Rejected => "rejected",
        _ => "unverifiable",
    };
}

/// <summary>
/// Plays one replay through the game's simulation on a fresh engine of its own (engines share nothing, so
/// several run side by side on their own threads) and judges it against the stored score: the same score,
/// the same player, the run the file claims, within the CPU limit. Runs on the calling thread, start to end.
/// </summary>
public static class ReplayCheck
{
    /// <summary>How many frames are played between looks at the CPU clock.</summary>
    private const int FramesPerLook = 256;

    /// <param name="storedScore">The score the replay stands behind, as stored.</param>
    /// <param name="storedPlayer">The stored score's player id (empty for none).</param>
    /// <param name="maxGameSeconds">A run claiming longer than this is not played.</param>
    /// <param name="playedOn">The UTC day the stored score's run started on; null when there is no stored score (the file alone).</param>
    public static ReplayVerdict Run(byte[] bytes, int storedScore, string storedPlayer, double cpuLimitSeconds, double maxGameSeconds,
        DateOnly? playedOn = null)
    {
        double started = ThreadCpu.Seconds();
        ReplayVerdict Done(ReplayOutcomeKind kind, string reason, long ticks = 0, int? seed = null) =>
            new(kind, reason, ticks, Math.Max(0, ThreadCpu.Seconds() - started), seed);

        ReplayFile file;
        try
        {
            file = ReplayFile.Read(bytes);
        }
        catch (ReplayFormatException e)
        {
            return Done(ReplayOutcomeKind.Rejected, "not a replay: " + e.Message);
        }
        ReplayHeader header = file.Header;
        if (header.SimulationVersion != Simulation.Version)
        {
            return Done(ReplayOutcomeKind.Unverifiable,
                $"simulation version {header.SimulationVersion}; this service carries version {Simulation.Version}");
        }
        if (header.ClaimedScore != storedScore)
        {
            return Done(ReplayOutcomeKind.Rejected, $"score differs: the replay claims {header.ClaimedScore}, the score is {storedScore}");
        }
        string player = Wire.ObjectId.TryParse(header.PlayerId, out Wire.ObjectId parsed) ? parsed.ToString() : header.PlayerId;
        if (!string.Equals(player, storedPlayer, StringComparison.Ordinal))
        {
            return Done(ReplayOutcomeKind.Rejected, "player differs: the replay is not of the score's player");
        }
        if (header.GameSeconds > maxGameSeconds || header.GameSeconds < 0)
        {
            return Done(ReplayOutcomeKind.Rejected, $"too long: the replay claims {header.GameSeconds:0} s of play; at most {maxGameSeconds:0} s are played");
        }
        try
        {
            (_, ReplayBodyReader body) = ReplayRun.Open(bytes);
            if (DailyProblem(header, body.Start.Seed, playedOn) is string problem)
            {
                return Done(ReplayOutcomeKind.Rejected, problem, 0, body.Start.Seed);
            }
            ReplayVerdict verdict = Play(file.Header, body, cpuLimitSeconds, started, Done);
            return verdict.Outcome == ReplayOutcomeKind.Verified && DailyClimb.TryParseDay(header.Daily, out DateOnly day)
                ? verdict with { Daily = day }
                : verdict;
        }
        catch (ReplayFormatException e)
        {
            return Done(ReplayOutcomeKind.Rejected, "not reproduced: " + e.Message);
        }
    }

    /// <summary>
    /// Why a run claiming a daily climb is not one: its level must be that day's and it must have been played on that
    /// day, or the day's board would take practice on a level known in advance. Null for an ordinary run or a true daily one.
    /// </summary>
    private static string? DailyProblem(ReplayHeader header, int seed, DateOnly? playedOn)
    {
        // The file's reader refused a day that is not one, so an unreadable day here is an ordinary run.
        if (!DailyClimb.TryParseDay(header.Daily, out DateOnly day))
        {
            return null;
        }
        if (seed != DailyClimb.SeedFor(day))
        {
            return $"daily differs: the replay claims the daily climb of {DailyClimb.Format(day)}, but its seed is not that day's";
        }
        if (playedOn is DateOnly played && played != day)
        {
            return $"daily differs: the replay claims the daily climb of {DailyClimb.Format(day)}, but the run was played on {DailyClimb.Format(played)}";
        }
        return null;
    }

    private static ReplayVerdict Play(ReplayHeader header, ReplayBodyReader body, double cpuLimitSeconds, double started,
        Func<ReplayOutcomeKind, string, long, int?, ReplayVerdict> done)
    {
        int seed = body.Start.Seed;
        // A folder of its own: the game's records and settings of one replay are nobody else's.
        DirectoryInfo scratch = Directory.CreateTempSubdirectory("quillo-verify-");
        var host = new HeadlessHost(QuilloApp.Options(seed, scratch.FullName), frameTime: 1f / 60f);
        try
        {
            InputPlayer player = ReplayRun.Prepare(host.Engine, header, body);
            host.LoadScene(SceneNames.Game);
            ReplayOutcome outcome = ReplayRun.PlayLoaded(host, header, body, player,
                p => p.Played % FramesPerLook == 0 && ThreadCpu.Seconds() - started > cpuLimitSeconds);
            return outcome.Failure switch
            {
                ReplayFailure.None => done(ReplayOutcomeKind.Verified, "", (long)(outcome.Reached.GameSeconds * TimeSpan.TicksPerSecond), seed),
                ReplayFailure.Stopped => done(ReplayOutcomeKind.Rejected, $"over the CPU limit of {cpuLimitSeconds:0.#} s after frame {outcome.FramesPlayed} of {header.Frames}", 0, seed),
                ReplayFailure.TooLong => done(ReplayOutcomeKind.Rejected, "too long: the body holds more frames than its header says", 0, seed),
                _ => done(ReplayOutcomeKind.Rejected, "not reproduced: " + outcome.Why, 0, seed),
            };
        }
        finally
        {
            host.Engine.Shutdown();
            try
            {
                scratch.Delete(recursive: true);
            }
            catch (IOException)
            {
                // A scratch folder left behind costs a few bytes in the temporary folder, nothing else.
            }
        }
    }
}

/// <summary>The CPU time of the calling thread: what one verification cost, whatever else the process does.</summary>
internal static class ThreadCpu
{
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID on Linux

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly System.Diagnostics.Stopwatch Wall = System.Diagnostics.Stopwatch.StartNew();

    public static double Seconds()
    {
        // Elsewhere the wall clock stands in: a verification's thread runs it start to end.
        if (OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out TimeSpec t) == 0)
        {
            return t.Seconds + t.Nanoseconds / 1e9;
        }
        return Wall.Elapsed.TotalSeconds;
    }
}
