namespace Quillo.Leaderboard.Bench;

/// <summary>Sizes and durations of one bench run, from the command line.</summary>
internal sealed record BenchSettings(
    int Players,
    int Scores,
    TimeSpan WarmUp,
    TimeSpan CaseDuration,
    TimeSpan SerialDuration,
    int Connections,
    int MaxRequestsPerCase,
    IReadOnlyList<string> Engines,
    string? Postgres)
{
    /// <summary>Only the add-score cases, fresh and upgraded (--add-score-only), to measure the write path alone.</summary>
    public bool AddScoreOnly { get; init; }

    /// <summary>Only the cached lists and the odd-window cases on the seeded board (--odd-windows-only).</summary>
    public bool OddWindowsOnly { get; init; }

    /// <summary>Shorter cases (--quick).</summary>
    public bool Quick { get; init; }

    /// <summary>Only the replay verification cases (--replays-only).</summary>
    public bool ReplaysOnly { get; init; }

    public static readonly int[] Windows = [-1, -7, -3650];

    public static BenchSettings Parse(string[] args)
    {
        bool quick = args.Contains("--quick");
        string engine = Value(args, "--engine") ?? "both";
        string? postgres = Value(args, "--postgres")
            ?? Environment.GetEnvironmentVariable("QUILLO_BENCH_POSTGRES")
            ?? Environment.GetEnvironmentVariable("QUILLO_TEST_POSTGRES");
        string[] engines = engine switch
        {
            "sqlite" => ["sqlite"],
            "postgres" => ["postgres"],
            "none" => [],
            _ => ["sqlite", "postgres"],
        };
        BenchSettings settings = quick
            ? new BenchSettings(10_000, 100_000, TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(1), 64, 200_000, engines, postgres)
            : new BenchSettings(100_000, 1_000_000, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(8), TimeSpan.FromSeconds(4), 64, 2_000_000, engines, postgres);
        return settings with
        {
            AddScoreOnly = args.Contains("--add-score-only"),
            Quick = quick,
            ReplaysOnly = args.Contains("--replays-only"),
            OddWindowsOnly = args.Contains("--odd-windows-only"),
        };
    }

    private static string? Value(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
