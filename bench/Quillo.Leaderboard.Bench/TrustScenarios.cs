using System.Diagnostics;
using System.Net;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quillo.Leaderboard.Storage;
using Quillo.Wire;

namespace Quillo.Leaderboard.Bench;

/// <summary>
/// What one player or one reader can do to everyone else's lists. "hot player": one long-registered player
/// sends 200,000 scores above everyone in the last day, rising over time and then (another run) falling, through
/// the service's own write path; uncached list builds are timed before and with them. A third run spreads the falling
/// scores over six days, so most are over a day older than the one before them. "window cycling": clients
/// on several addresses each ask for distinct addDay values at their rate limit, with the falling hot player on
/// the board, while a normal reader reads the day list; the reader's p99 and the service's CPU are printed.
/// </summary>
internal static class TrustScenarios
{
    private const int CyclingAddresses = 8;
    private const int ReaderAddresses = 4;
    private const int ReadsPerSecond = 8;

    public static async Task RunAsync(string engine, string folder, string postgres, BenchSettings settings)
    {
        int hotScores = settings.Scores / 5;
        string database = Path.Combine(folder, "leaderboard.db");
        (double P50, double P99)[] normal = await MeasureBuildsAsync($"{engine}.hot_player_none", folder, postgres, settings);
        foreach ((string shape, TimeSpan span) in new[] { ("rising", TimeSpan.FromHours(22)), ("falling", TimeSpan.FromHours(22)), ("falling_over_days", TimeSpan.FromDays(6)) })
        {
            string name = $"{engine}.hot_player_{shape}";
            (string hot, TimeSpan took) = await SendHotScoresAsync(database, postgres, hotScores, rising: shape == "rising", span);
            LoadRunner.Print($"{name}.scores", hotScores, "scores", "0");
            LoadRunner.Print($"{name}.stored_per_second", hotScores / took.TotalSeconds, "scores/s", "0");
            (double P50, double P99)[] with = await MeasureBuildsAsync(name, folder, postgres, settings);
            for (int i = 0; i < with.Length; i++)
            {
                LoadRunner.Print($"{name}.top100_uncached_serial_{-BenchSettings.Windows[i]}d.p50_vs_none", with[i].P50 / normal[i].P50, "x", "0.00");
            }
            if (shape == "falling")
            {
                await CycleWindowsAsync($"{engine}.window_cycling", folder, postgres, settings);
            }
            await RemovePlayerAsync(database, postgres, hot);
        }
    }

    private static async Task<(double P50, double P99)[]> MeasureBuildsAsync(string name, string folder, string postgres, BenchSettings settings)
    {
        await using ServiceProcess service = await ServiceProcess.StartAsync(folder, postgres, cacheSeconds: 0);
        using HttpClient client = ServiceProcess.CreateClient(service.Root, service.BaseAddress, 1);
        var figures = new List<(double, double)>();
        foreach (int days in BenchSettings.Windows)
        {
            figures.Add(await LoadRunner.RunAsync($"{name}.top100_uncached_serial_{-days}d", 1, settings.WarmUp, settings.SerialDuration,
                settings.MaxRequestsPerCase, (_, _) => TopAsync(client, days)));
        }
        return [.. figures];
    }

    // Through the store the service runs on (the service is stopped meanwhile): the same ranking work as over HTTP.
    private static async Task<(string Player, TimeSpan Took)> SendHotScoresAsync(string database, string postgres, int count, bool rising, TimeSpan span)
    {
        await using IScoreStore store = postgres.Length == 0 ? new SqliteStore(database) : new PostgresStore(postgres);
        await store.InitializeAsync(CancellationToken.None);
        DateTimeOffset now = DateTimeOffset.UtcNow;
        string player = ObjectId.NewId().ToString();
        // Registered years ago: enough play time for every one of these scores to be plausible.
        await store.CreateUserAsync(player, ObjectId.NewId().ToString(), new ProfileFields("hot", "hot", DateTimeOffset.MinValue, now.AddYears(-6)), now.AddYears(-6));
        long first = (now - span).AddHours(-1).UtcTicks;
        long step = span.Ticks / count;
        var watch = Stopwatch.StartNew();
        // Above everyone seeded (their best is near 70,000); in time order, as one player's runs arrive.
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 256 }, async (i, _) =>
        {
            var at = new DateTimeOffset(first + (i * step), TimeSpan.Zero);
            int value = rising ? 100_000 + i : 100_000 + count - i;
            await store.AddScoreAsync(new StoredScore(ObjectId.NewId().ToString(), value, at, player, at), now);
        });
        return (player, watch.Elapsed);
    }

    private static async Task CycleWindowsAsync(string name, string folder, string postgres, BenchSettings settings)
    {
        await using ServiceProcess service = await ServiceProcess.StartAsync(folder, postgres, cacheSeconds: 2, rateLimitPermits: 600);
        // Normal readers keep within their own limit: a few addresses, each well under it, for enough samples.
        HttpClient[] readers = Enumerable.Range(0, ReaderAddresses)
            .Select(k => ServiceProcess.CreateClient(service.Root, service.BaseAddress, 1, IPAddress.Parse($"127.0.0.{2 + k}"))).ToArray();
        await ReadPacedAsync(readers, settings.WarmUp);
        TimeSpan cpu = service.CpuTime;
        var watch = Stopwatch.StartNew();
        PrintReader($"{name}.reader_alone_1d", await ReadPacedAsync(readers, settings.CaseDuration));
        LoadRunner.Print($"{name}.reader_alone.service_cores", (service.CpuTime - cpu).TotalSeconds / watch.Elapsed.TotalSeconds, "cores", "0.00");

        HttpClient[] cyclers = Enumerable.Range(0, CyclingAddresses)
            .Select(k => ServiceProcess.CreateClient(service.Root, service.BaseAddress, 4, IPAddress.Parse($"127.0.0.{10 + k}"))).ToArray();
        using var stop = new CancellationTokenSource();
        long served = 0;
        long refused = 0;
        cpu = service.CpuTime;
        watch.Restart();
        Task[] cycling = cyclers.Select((client, k) => Task.Run(async () =>
        {
            // At the limit: 600 a minute, paced, each a window nobody else asks for.
            var pace = Stopwatch.StartNew();
            for (long n = 0; !stop.IsCancellationRequested; n++)
            {
                TimeSpan due = TimeSpan.FromMilliseconds(n * 100);
                if (pace.Elapsed < due)
                {
                    try
                    {
                        await Task.Delay(due - pace.Elapsed, stop.Token);
                    }
                    catch (OperationCanceledException)
                    {
                        break;
                    }
                }
                int days = -(1 + (int)(((n * CyclingAddresses) + k) % 36_500));
                using HttpResponseMessage response = await client.GetAsync($"api/Tarkoes/Top100TarkoScore?addDay={days}");
                await response.Content.ReadAsByteArrayAsync();
                Interlocked.Increment(ref response.StatusCode == HttpStatusCode.OK ? ref served : ref refused);
            }
        })).ToArray();
        await ReadPacedAsync(readers, settings.WarmUp);
        PrintReader($"{name}.reader_under_cycling_1d", await ReadPacedAsync(readers, settings.CaseDuration));
        double seconds = watch.Elapsed.TotalSeconds;
        TimeSpan used = service.CpuTime - cpu;
        await stop.CancelAsync();
        await Task.WhenAll(cycling);
        foreach (HttpClient client in cyclers.Concat(readers))
        {
            client.Dispose();
        }
        LoadRunner.Print($"{name}.addresses", CyclingAddresses, "addresses", "0");
        LoadRunner.Print($"{name}.distinct_windows_per_second", served / seconds, "req/s", "0");
        LoadRunner.Print($"{name}.refused_per_second", refused / seconds, "req/s", "0");
        LoadRunner.Print($"{name}.service_cpu", used.TotalSeconds, "s", "0.00");
        LoadRunner.Print($"{name}.service_cores", used.TotalSeconds / seconds, "cores", "0.00");
    }

    // Each reader a request every 1/8 s from its own address (the limit is 10 a second): latencies in ms, sorted.
    private static async Task<double[]> ReadPacedAsync(HttpClient[] readers, TimeSpan duration)
    {
        var latencies = new System.Collections.Concurrent.ConcurrentBag<double>();
        long failures = 0;
        await Task.WhenAll(readers.Select(client => Task.Run(async () =>
        {
            var pace = Stopwatch.StartNew();
            for (int n = 0; pace.Elapsed < duration; n++)
            {
                TimeSpan due = TimeSpan.FromSeconds(n / (double)ReadsPerSecond);
                if (pace.Elapsed < due)
                {
                    await Task.Delay(due - pace.Elapsed);
                }
                long started = Stopwatch.GetTimestamp();
                if (await TopAsync(client, -1))
                {
                    latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
                else
                {
                    Interlocked.Increment(ref failures);
                }
            }
        })));
        if (failures > 0)
        {
            LoadRunner.Print("window_cycling.reader_failures", failures, "requests", "0");
        }
        double[] sorted = [.. latencies];
        Array.Sort(sorted);
        return sorted;
    }

    private static void PrintReader(string name, double[] sorted)
    {
        LoadRunner.Print($"{name}.requests", sorted.Length, "requests", "0");
        LoadRunner.Print($"{name}.p50", sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2], "ms", "0.000");
        LoadRunner.Print($"{name}.p99", sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)], "ms", "0.000");
    }

    private static async Task RemovePlayerAsync(string database, string postgres, string player)
    {
        const string Sql = "DELETE FROM scores WHERE user_id = @Player; DELETE FROM users WHERE id = @Player;";
        if (postgres.Length > 0)
        {
            await using var connection = new NpgsqlConnection(postgres);
            await connection.ExecuteAsync(Sql, new { Player = player });
            return;
        }
        await using var sqlite = new SqliteConnection($"Data Source={database};Pooling=False");
        await sqlite.ExecuteAsync(Sql, new { Player = player });
    }

    private static async Task<bool> TopAsync(HttpClient client, int days)
    {
        using HttpResponseMessage response = await client.GetAsync($"api/Tarkoes/Top100TarkoScore?addDay={days}");
        byte[] body = await response.Content.ReadAsByteArrayAsync();
        return response.StatusCode == HttpStatusCode.OK && body.Length > 2;
    }
}
