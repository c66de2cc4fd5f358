/*
 * Drives the benchmark from settings to exit code: replay verification first, then each engine in
 * turn, then Redis. For an engine, RunEngineAsync makes a temporary folder and, on PostgreSQL, a
 * schema, starts the service on them, seeds its tables directly and loads it over HTTP. The local
 * request functions return true only for the reply they expect, and LoadRunner calls them as the
 * body of each case. Later services in RunEngineAsync reuse the seeded data, so the order of the
 * steps matters. Cleanup sits in finally blocks and also runs when a case throws or returns early.
 */
using System.Net;
using System.Text;
using Npgsql;
using Quillo.Leaderboard.Bench;
using Quillo.Wire;

// Bounded load on loopback only: seeds a board, then add-score, top-100 (cached, uncached, serial), rank, a hot player and window cycling per engine.
BenchSettings settings = BenchSettings.Parse(args);
LoadRunner.Print("machine.cores", Environment.ProcessorCount, "cores", "0");
PrintLoad("start");
await ReplayScenario.VerifyAsync(settings);
PrintLoad("after_replay_verification");
if (settings.ReplaysOnly)
{
    // PostgreSQL drops out silently here when no connection is given, and this path returns before
    // any seeding or the Redis reference.
    foreach (string engine in settings.Engines.Where(e => e != "postgres" || !string.IsNullOrEmpty(settings.Postgres)))
    {
        await ReplayUploadsAsync(engine, settings);
    }
    return 0;
}
foreach (string engine in settings.Engines)
{
    // The null-forgiving uses of settings.Postgres further down rely on this check.
    if (engine == "postgres" && string.IsNullOrEmpty(settings.Postgres))
    {
        Console.Error.WriteLine("postgres: skipped (give --postgres CONNECTION or set QUILLO_BENCH_POSTGRES)");
        continue;
    }
    await RunEngineAsync(engine, settings);
    // RunEngineAsync's early return for OddWindowsOnly leaves only that method, so the replay
    // uploads need their own test here.
    if (!settings.OddWindowsOnly)
    {
        await ReplayUploadsAsync(engine, settings);
    }
    PrintLoad($"after_{engine}");
}
await RedisScenario.RunAsync(settings);
return 0;

// The machine is shared: the load beside the figures says how much they can be trusted.
static void PrintLoad(string when)
{
    if (File.Exists("/proc/loadavg"))
    {
        // The file starts with the one-minute average, so "0.52 0.40 0.31 ..." gives 0.52. It is
        // written with a point whatever the locale, hence the invariant parse.
        string first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
        LoadRunner.Print($"machine.load_average_1m_{when}", double.Parse(first, System.Globalization.CultureInfo.InvariantCulture), "runnable", "0.00");
    }
}

static async Task RunEngineAsync(string engine, BenchSettings settings)
{
    string folder = Directory.CreateTempSubdirectory("quillo-lb-bench-").FullName;
    string? schema = null;
    string postgres = "";
    try
    {
        if (engine == "postgres")
        {
            // The "N" format has 32 hex digits and no hyphens, so the name is a valid unquoted
            // identifier, and at 38 characters it stays below PostgreSQL's limit of 63.
            schema = "bench_" + Guid.NewGuid().ToString("N");
            await ExecuteAsync(settings.Postgres!, $"CREATE SCHEMA {schema}");
            // The search path makes the unqualified table names in the seeder's COPY and VACUUM
            // statements resolve to this run's schema.
            postgres = new NpgsqlConnectionStringBuilder(settings.Postgres) { SearchPath = schema, MaxPoolSize = 128 }.ToString();
        }
        var seeder = new Seeder(settings.Players, settings.Scores);
        // The service starts before seeding because the seeder only inserts: the tables must
        // already exist. It is disposed at the end of this block, before another one starts on the
        // same folder and database.
        await using (ServiceProcess service = await ServiceProcess.StartAsync(folder, postgres, cacheSeconds: 2))
        {
            TimeSpan seeding = engine == "postgres"
                ? await seeder.SeedPostgresAsync(postgres)
                : seeder.SeedSqlite(Path.Combine(folder, "leaderboard.db"));
            LoadRunner.Print($"{engine}.seed_{settings.Scores}_scores_{settings.Players}_players", seeding.TotalSeconds, "s", "0.0");
            using HttpClient client = ServiceProcess.CreateClient(service.Root, service.BaseAddress, settings.Connections);
            // Random is not thread-safe, so each thread gets its own, seeded by thread id so that
            // threads draw different sequences.
            var random = new ThreadLocal<Random>(() => new Random(Environment.CurrentManagedThreadId));
            if (settings.OddWindowsOnly)
            {
                await ReadCasesAsync(engine, client, seeder, settings, random);
                await OddWindowScenario.RunAsync(engine, service, client, seeder, settings);
                // Leaves through the finally block, so the schema and folder are still removed,
                // but the uncached, trust and upgrade cases are skipped.
                return;
            }
            // The remainder keeps scores from 0 to 49,999, so the cast cannot overflow: n = 50,003
            // posts a score of 3.
            await LoadRunner.RunAsync($"{engine}.add_score", settings.Connections, settings.WarmUp, settings.CaseDuration, settings.MaxRequestsPerCase,
                (_, n) => AddScoreAsync(client, seeder.PlayerIds[random.Value!.Next(seeder.PlayerIds.Length)], (int)(n % 50_000)));
            await AddScoreScenarios.RegisteredAsync(engine, client, seeder, settings, engine == "sqlite" ? Path.Combine(folder, "leaderboard.db") : null);
            if (!settings.AddScoreOnly)
            {
                // The reads come after the writes, so the board now also holds the posted scores.
                // Players for the rank cases are still picked by their seeded scores alone, since
                // only seeding updates LatestTicks.
                await ReadCasesAsync(engine, client, seeder, settings, random);
                await OddWindowScenario.RunAsync(engine, service, client, seeder, settings);
            }
        }
        if (!settings.AddScoreOnly)
        {
            await UncachedAndTrustAsync(engine, folder, postgres, settings);
        }
        // Runs even with AddScoreOnly, and is given neither this folder nor this schema.
        await AddScoreScenarios.UpgradedAsync(engine, settings);
    }
    finally
    {
        // The name is set before CREATE SCHEMA runs, so the schema may not exist here; IF EXISTS
        // covers that, and CASCADE takes the tables along.
        if (schema is not null)
        {
            await ExecuteAsync(settings.Postgres!, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
        }
        // Pooled SQLite connections keep their database file open after disposal, which on Windows
        // would make the folder's deletion fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}

static async Task ReadCasesAsync(string engine, HttpClient client, Seeder seeder, BenchSettings settings, ThreadLocal<Random> random)
{
    // The entries go to the service unchanged as addDay and are negated for labels and for
    // RankedWithin: an entry of -7 would be sent as addDay=-7, labelled 7d and matched against the
    // last 7 days.
    foreach (int days in BenchSettings.Windows)
    {
        await LoadRunner.RunAsync($"{engine}.top100_cached_{-days}d", settings.Connections, settings.WarmUp, settings.CaseDuration,
            settings.MaxRequestsPerCase, (_, _) => TopAsync(client, days));
    }
    foreach (int days in BenchSettings.Windows)
    {
        string[] ranked = seeder.RankedWithin(-days);
        LoadRunner.Print($"{engine}.rank_{-days}d_players", ranked.Length, "players", "0");
        // With no ranked player, ranked[0] below would throw, so the window gets its count of 0
        // and no rank figures.
        if (ranked.Length == 0)
        {
            continue;
        }
        // The first request of a window waits for its standings to be built.
        var first = System.Diagnostics.Stopwatch.StartNew();
        bool built = await RankAsync(client, ranked[0], days);
        // A failed first reply is printed as NaN, so that its time is not taken for a real build
        // time.
        LoadRunner.Print($"{engine}.rank_first_reply_{-days}d", built ? first.Elapsed.TotalMilliseconds : double.NaN, "ms", "0.0");
        await LoadRunner.RunAsync($"{engine}.rank_{-days}d", settings.Connections, settings.WarmUp, settings.CaseDuration, settings.MaxRequestsPerCase,
            (_, _) => RankAsync(client, ranked[random.Value!.Next(ranked.Length)], days));
        // The same requests over one connection give the time of a rank lookup that does not
        // compete with others from this client.
        await LoadRunner.RunAsync($"{engine}.rank_serial_{-days}d", 1, settings.WarmUp, settings.SerialDuration, settings.MaxRequestsPerCase,
            (_, _) => RankAsync(client, ranked[random.Value!.Next(ranked.Length)], days));
    }
}

static async Task UncachedAndTrustAsync(string engine, string folder, string postgres, BenchSettings settings)
{
    // No seeding here: this service reads what the cached run left in the same folder or schema,
    // with caching set to zero seconds.
    await using (ServiceProcess service = await ServiceProcess.StartAsync(folder, postgres, cacheSeconds: 0))
    {
        using HttpClient client = ServiceProcess.CreateClient(service.Root, service.BaseAddress, settings.Connections);
        foreach (int days in BenchSettings.Windows)
        {
            await LoadRunner.RunAsync($"{engine}.top100_uncached_{-days}d", settings.Connections, settings.WarmUp, settings.CaseDuration,
                settings.MaxRequestsPerCase, (_, _) => TopAsync(client, days));
            await LoadRunner.RunAsync($"{engine}.top100_uncached_serial_{-days}d", 1, settings.WarmUp, settings.SerialDuration,
                settings.MaxRequestsPerCase, (_, _) => TopAsync(client, days));
        }
    }
    // Called outside the block above, so that service is disposed before the trust scenarios use
    // the same folder and database.
    await TrustScenarios.RunAsync(engine, folder, postgres, settings);
}

static async Task<bool> AddScoreAsync(HttpClient client, string user, int score)
{
    // A new id per call makes each post a separate score. The F digits drop trailing zeros, so
    // half a second is written as .5, followed by the offset +00:00.
    string body = $"{{\"id\":\"{ObjectId.NewId()}\",\"scoreValue\":{score},\"date\":\"{DateTimeOffset.UtcNow:yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz}\",\"userId\":\"{user}\"}}";
    using var content = new StringContent(body, Encoding.UTF8, "application/json");
    using HttpResponseMessage response = await client.PostAsync("api/Tarkoes/AddScore", content);
    return response.StatusCode == HttpStatusCode.Created;
}

static async Task<bool> TopAsync(HttpClient client, int days)
{
    using HttpResponseMessage response = await client.GetAsync($"api/Tarkoes/Top100TarkoScore?addDay={days}");
    byte[] body = await response.Content.ReadAsByteArrayAsync();
    // An empty JSON array is two bytes, "[]", so a 200 reply with no entries counts as a failure.
    return response.StatusCode == HttpStatusCode.OK && body.Length > 2;
}

static async Task<bool> RankAsync(HttpClient client, string user, int days)
{
    using HttpResponseMessage response = await client.GetAsync($"api/Tarkoes/{user}/Rank?addDay={days}");
    byte[] body = await response.Content.ReadAsByteArrayAsync();
    return response.StatusCode == HttpStatusCode.OK && body.Length > 2;
}

// The replay uploads, on an empty board of their own.
static async Task ReplayUploadsAsync(string engine, BenchSettings settings)
{
    string folder = Directory.CreateTempSubdirectory("quillo-lb-bench-").FullName;
    string? schema = engine == "postgres" ? "bench_" + Guid.NewGuid().ToString("N") : null;
    try
    {
        string postgres = "";
        if (schema is not null)
        {
            await ExecuteAsync(settings.Postgres!, $"CREATE SCHEMA {schema}");
            postgres = new NpgsqlConnectionStringBuilder(settings.Postgres) { SearchPath = schema, MaxPoolSize = 128 }.ToString();
        }
        // Nothing is seeded: the scenario registers its own players and posts their scores over
        // HTTP.
        await ReplayScenario.UploadToRankedAsync(engine, folder, postgres, settings);
    }
    finally
    {
        if (schema is not null)
        {
            await ExecuteAsync(settings.Postgres!, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}

// Runs one statement on a connection of its own, opened with the caller's settings rather than the
// schema's search path. Schema names cannot be sent as SQL parameters, so callers build them into
// the text.
static async Task ExecuteAsync(string connectionString, string sql)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var command = new NpgsqlCommand(sql, connection);
    await command.ExecuteNonQueryAsync();
}

