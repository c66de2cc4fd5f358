/*
 * Posts scores for seeded players to a running leaderboard service and prints the throughput
 * figures through LoadRunner. UpgradedAsync seeds a database in the first schema, starts the
 * service on it and times that start, then hands its client to RegisteredAsync for the load
 * itself. RegisteredAsync needs a client and a seeder that belong to the same board, since it
 * posts under the seeder's player ids. Given a SQLite path, it also has WalWatch poll the log
 * beside the load.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Npgsql;
using Quillo.Wire;

namespace Quillo.Leaderboard.Bench;

/// <summary>
/// Registered players' add-score on the 1M board: the board seeded as the current service leaves it, and the same
/// size written by the first service and upgraded in place by this one (upgrade time printed). On SQLite the
/// write-ahead log's size is watched all the while; its largest size is printed.
/// </summary>
internal static class AddScoreScenarios
{
    public static async Task RegisteredAsync(string name, HttpClient client, Seeder seeder, BenchSettings settings, string? sqlitePath)
    {
        using var walWatch = new WalWatch(sqlitePath);
        // Random is not thread-safe, so each thread draws from its own, seeded by its thread id.
        var random = new ThreadLocal<Random>(() => new Random(Environment.CurrentManagedThreadId));
        // Scores cycle through 0 to 49,999: n = 50,003 posts a score of 3.
        await LoadRunner.RunAsync($"{name}.add_score_registered", settings.Connections, settings.WarmUp, settings.CaseDuration, settings.MaxRequestsPerCase,
            (_, n) => AddScoreAsync(client, seeder.PlayerIds[random.Value!.Next(seeder.PlayerIds.Length)], (int)(n % 50_000)));
        if (sqlitePath is not null)
        {
            LoadRunner.Print($"{name}.wal_bytes_max", await walWatch.StopAsync(), "bytes", "0");
        }
    }

    public static async Task UpgradedAsync(string engine, BenchSettings settings)
    {
        string folder = Directory.CreateTempSubdirectory("quillo-lb-bench-upgrade-").FullName;
        string? schema = null;
        string postgres = "";
        try
        {
            var seeder = new Seeder(settings.Players, settings.Scores, seed: 4321);
            TimeSpan seeding;
            if (engine == "postgres")
            {
                // The "N" format gives 32 hex digits without hyphens, so the name works unquoted
                // in SQL. It is set before CREATE runs, so the cleanup's IF EXISTS also covers a
                // failed create.
                schema = "bench_" + Guid.NewGuid().ToString("N");
                await ExecuteAsync(settings.Postgres!, $"CREATE SCHEMA {schema}");
                // The search path sends unqualified table names to the new schema, for the seeder
                // and the service alike.
                postgres = new NpgsqlConnectionStringBuilder(settings.Postgres) { SearchPath = schema, MaxPoolSize = 128 }.ToString();
                seeding = await seeder.SeedFirstSchemaPostgresAsync(postgres);
            }
            else
            {
                seeding = seeder.SeedFirstSchemaSqlite(Path.Combine(folder, "leaderboard.db"));
            }
            LoadRunner.Print($"{engine}.upgraded.seed_first_schema", seeding.TotalSeconds, "s", "0.0");
            var watch = Stopwatch.StartNew();
            // The service is disposed on leaving the try block, before the cleanup below drops the
            // schema and deletes the folder.
            await using ServiceProcess service = await ServiceProcess.StartAsync(folder, postgres, cacheSeconds: 2, healthyWithin: TimeSpan.FromMinutes(30));
            LoadRunner.Print($"{engine}.upgraded.upgrade_and_start", watch.Elapsed.TotalSeconds, "s", "0.0");
            using HttpClient client = ServiceProcess.CreateClient(service.Root, service.BaseAddress, settings.Connections);
            await RegisteredAsync($"{engine}.upgraded", client, seeder, settings, engine == "sqlite" ? Path.Combine(folder, "leaderboard.db") : null);
        }
        finally
        {
            if (schema is not null)
            {
                await ExecuteAsync(settings.Postgres!, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
            }
            // Pooled connections can hold the database file open after use; clearing them lets the
            // folder be deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<bool> AddScoreAsync(HttpClient client, string user, int score)
    {
        // The user id goes in unescaped, so it must hold no quotes or backslashes. FFFFFFF drops
        // trailing zeros: .1200000 s is written as .12.
        string body = $"{{\"id\":\"{ObjectId.NewId()}\",\"scoreValue\":{score},\"date\":\"{DateTimeOffset.UtcNow:yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz}\",\"userId\":\"{user}\"}}";
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using HttpResponseMessage response = await client.PostAsync("api/Tarkoes/AddScore", content);
        // Only 201 counts as success; a failed connection throws instead of returning false.
        return response.StatusCode == HttpStatusCode.Created;
    }

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>Looks at the log's size every few milliseconds until stopped; keeps the largest.</summary>
    private sealed class WalWatch : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly Task<long> _loop;

        public WalWatch(string? databasePath)
        {
            _loop = databasePath is null ? Task.FromResult(0L) : Task.Run(async () =>
            {
                string wal = databasePath + "-wal";
                long largest = 0;
                while (!_stop.IsCancellationRequested)
                {
                    try
                    {
                        // FileInfo caches its length, so each pass makes a new one. A missing log
                        // leaves the maximum as it was.
                        largest = Math.Max(largest, new FileInfo(wal).Length);
                    }
                    catch (FileNotFoundException)
                    {
                    }
                    // The delay takes no token, so after a stop the loop ends normally and returns
                    // its maximum instead of throwing.
                    await Task.Delay(5);
                }
                return largest;
            });
        }

        public async Task<long> StopAsync()
        {
            await _stop.CancelAsync();
            return await _loop;
        }

        public void Dispose() => _stop.Dispose();
    }
}
