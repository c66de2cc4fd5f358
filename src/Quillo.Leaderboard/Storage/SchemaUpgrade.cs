namespace Quillo.Leaderboard.Storage;

/// <summary>
/// Says what an upgrade in place will cost before it starts (the port opens only when it is done) and what it cost
/// after. The rates are what upgrades of a 1,000,000-score board took on a busy 15-core machine, rounded down.
/// </summary>
internal static partial class SchemaUpgrade
{
    public const double SqliteScoresPerSecond = 12_000;
    public const double PostgresScoresPerSecond = 20_000;

    public static void Starting(ILogger? logger, string engine, int from, int to, long scores, double scoresPerSecond)
    {
        if (logger is not null)
        {
            LogStarting(logger, engine, from, to, scores, Math.Ceiling(scores / scoresPerSecond));
        }
    }

    public static void Done(ILogger? logger, string engine, TimeSpan took)
    {
        if (logger is not null)
        {
            LogDone(logger, engine, took.TotalSeconds);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Upgrading the {Engine} leaderboard schema from version {From} to {To} over {Scores} scores: about {Seconds} s; the service answers once it is done")]
    private static partial void LogStarting(ILogger logger, string engine, int from, int to, long scores, double seconds);

    [LoggerMessage(Level = LogLevel.Information, Message = "The {Engine} leaderboard schema was upgraded in {Seconds:0.0} s")]
    private static partial void LogDone(ILogger logger, string engine, double seconds);
}
