/*
 * Runs one operator command straight against the score store and turns the outcome into text and
 * an exit code. IsCommand has to accept the arguments first, since RunAsync reads args[0]
 * unchecked and its last switch branch treats whatever is left as a release. RunAsync checks the
 * id, reads options from the remaining arguments, picks SQLite or Postgres, initializes that store
 * and only then dispatches.
 */
using System.Globalization;
using Quillo.Leaderboard.Storage;

namespace Quillo.Leaderboard;

/// <summary>
/// The operator's commands, run by the service's own program against its configured database (any running
/// service sees the change at its next list build). Deliberately not reachable over HTTP.
/// </summary>
public static class Moderation
{
    private static readonly string[] Commands = ["hide", "unhide", "held", "release"];

    public static bool IsCommand(string[] args) => args.Length > 0 && Commands.Contains(args[0], StringComparer.Ordinal);

    /// <returns>0 when done, 1 when the player or score is not there (or not held), 2 for a wrong command line.</returns>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        string command = args[0];
        bool takesId = command != "held";
        // An argument starting with -- is a setting, not an id, so "hide
        // --Leaderboard:DataFolder=x" ends here before any store is opened.
        if (takesId && (args.Length < 2 || args[1].StartsWith("--", StringComparison.Ordinal)))
        {
            await errors.WriteLineAsync(CommandLine.Usage);
            return 2;
        }
        string id = takesId ? args[1].Trim().ToLowerInvariant() : "";
        // Settings begin after the id, or right after held: "hide ab12 --Leaderboard:DataFolder=x"
        // passes on only the third argument.
        LeaderboardOptions options = ReadOptions(args[(takesId ? 2 : 1)..]);
        string sqlitePath = Path.Combine(options.ResolveDataFolder(), "leaderboard.db");
        // Only SQLite depends on a local file; a mistyped folder stops here with 2, before a store
        // is created on that path.
        if (string.IsNullOrWhiteSpace(options.Postgres) && !File.Exists(sqlitePath))
        {
            await errors.WriteLineAsync($"no leaderboard database at {sqlitePath} (give --Leaderboard:DataFolder or --Leaderboard:Postgres)");
            return 2;
        }
        await using IScoreStore store = string.IsNullOrWhiteSpace(options.Postgres)
            ? new SqliteStore(sqlitePath)
            : new PostgresStore(options.Postgres);
        await store.InitializeAsync(CancellationToken.None);
        DateTimeOffset now = DateTimeOffset.UtcNow;
        switch (command)
        {
            case "hide" or "unhide":
                if (!await store.SetHiddenAsync(id, command == "hide", now))
                {
                    await errors.WriteLineAsync($"no player has the public id {id}");
                    return 1;
                }
                await output.WriteLineAsync(command == "hide" ? $"hidden: {id}" : $"shown again: {id}");
                return 0;
            case "held":
                foreach (HeldScore held in await store.HeldAsync())
                {
                    // A missing name becomes an empty column, so the reason stays sixth; the
                    // invariant culture keeps numbers and dates alike on every machine.
                    await output.WriteLineAsync(string.Join('\t', held.Id, held.PublicId, held.TarkoName ?? "",
                        held.Score.ToString(CultureInfo.InvariantCulture), held.Date.ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture),
                        held.Reason));
                }
                return 0;
            default:
                ReleaseResult result = await store.ReleaseAsync(id, now);
                // The switch picks one write, awaited once; both failures go to errors and return
                // 1.
                await (result switch
                {
                    ReleaseResult.Released => output.WriteLineAsync($"released: {id}"),
                    ReleaseResult.NotHeld => errors.WriteLineAsync($"the score {id} is not held"),
                    _ => errors.WriteLineAsync($"no score has the id {id}"),
                });
                return result == ReleaseResult.Released ? 0 : 1;
        }
    }

    // The same sources as the service: its appsettings files, the environment, then the command line.
    private static LeaderboardOptions ReadOptions(string[] settings)
    {
        // The builder is used for its configuration alone and never built, so no server starts.
        WebApplicationBuilder builder = WebApplication.CreateBuilder(settings);
        return builder.Configuration.GetSection(LeaderboardOptions.Section).Get<LeaderboardOptions>() ?? new();
    }
}
