/*
 * Measures a local Redis server with redis-benchmark and prints throughput, p50 and p99 beside the
 * service's figures. RunAsync finds both programs on the PATH, starts a server without persistence
 * on a free port, runs two commands against it and kills it at the end. RunBenchmarkAsync starts
 * the client and reads its CSV output. The ZADD run must come first, as it fills the board that
 * ZREVRANK then queries.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quillo.Leaderboard.Bench;

/// <summary>
/// A reference beside our figures: Redis's sorted set doing the nearest thing to add-score (ZADD GT, keep the best)
/// and to rank (ZREVRANK), 64 connections, on a loopback port of its own, when the machine has redis-server.
/// Its figures have no TLS, no validation and no durable commit, so they bound ours from above; they are not a goal.
/// </summary>
internal static class RedisScenario
{
    public static async Task RunAsync(BenchSettings settings)
    {
        string? server = Find("redis-server");
        string? benchmark = Find("redis-benchmark");
        // Both programs are needed; if either is absent the step is skipped and the benchmark
        // still ends normally.
        if (server is null || benchmark is null)
        {
            Console.Error.WriteLine("redis: skipped (redis-server and redis-benchmark not installed)");
            return;
        }
        int port = FreePort();
        using Process redis = Process.Start(new ProcessStartInfo(server)
        {
            ArgumentList = { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("could not start redis-server");
        // The redirected output has to be read even though it is discarded, or a full pipe would
        // block the server.
        redis.OutputDataReceived += (_, _) => { };
        redis.BeginOutputReadLine();
        try
        {
            // Gives the server time to start listening before the first client connects.
            await Task.Delay(500);
            // Caps the run at half a million requests: a setting of 2,000,000 gives 500,000, while
            // 100,000 stays as it is.
            int requests = Math.Min(settings.MaxRequestsPerCase, 500_000);
            string players = settings.Players.ToString(CultureInfo.InvariantCulture);
            // redis-benchmark replaces __rand_int__ with a random number below the -r value, here
            // the player count, so scores are drawn from that range as well as members.
            await RunBenchmarkAsync(benchmark, port, requests, players, "redis.zadd_gt", ["ZADD", "board", "GT", "__rand_int__", "player:__rand_int__"], settings);
            await RunBenchmarkAsync(benchmark, port, requests, players, "redis.zrevrank", ["ZREVRANK", "board", "player:__rand_int__"], settings);
        }
        finally
        {
            // Waiting after the kill ensures that the server is gone when RunAsync returns.
            redis.Kill();
            await redis.WaitForExitAsync();
        }
    }

    private static async Task RunBenchmarkAsync(string benchmark, int port, int requests, string keys, string name, string[] command, BenchSettings settings)
    {
        var start = new ProcessStartInfo(benchmark) { RedirectStandardOutput = true, UseShellExecute = false };
        // The command goes last because redis-benchmark takes what follows its options as the
        // command to send.
        foreach (string arg in new[] { "-p", port.ToString(CultureInfo.InvariantCulture), "-c", settings.Connections.ToString(CultureInfo.InvariantCulture),
            "-n", requests.ToString(CultureInfo.InvariantCulture), "-r", keys, "--csv" }.Concat(command))
        {
            start.ArgumentList.Add(arg);
        }
        using Process run = Process.Start(start) ?? throw new InvalidOperationException("could not start redis-benchmark");
        // Reads to the end before waiting; the other way round, a full pipe could leave both
        // processes waiting.
        string output = await run.StandardOutput.ReadToEndAsync();
        await run.WaitForExitAsync();
        // "test","rps","avg_latency_ms","min_latency_ms","p50_latency_ms","p95_latency_ms","p99_latency_ms","max_latency_ms"
        string? row = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith('"') && !l.StartsWith("\"test\"", StringComparison.Ordinal));
        // Splitting on quote-comma-quote leaves stray quotes only on the outer cells, which Trim
        // removes. A row "ZREVRANK board","95000.00","0.4",... puts 95000.00 in cells[1]; no row
        // gives an empty array.
        string[] cells = row?.Split("\",\"").Select(c => c.Trim('"')).ToArray() ?? [];
        // Index 6, the p99, is the highest one read below, so seven cells are enough.
        if (cells.Length < 7)
        {
            Console.Error.WriteLine($"{name}: no figures from redis-benchmark");
            return;
        }
        LoadRunner.Print($"{name}.requests_per_second", double.Parse(cells[1], CultureInfo.InvariantCulture), "req/s", "0");
        LoadRunner.Print($"{name}.p50", double.Parse(cells[4], CultureInfo.InvariantCulture), "ms", "0.000");
        LoadRunner.Print($"{name}.p99", double.Parse(cells[6], CultureInfo.InvariantCulture), "ms", "0.000");
    }

    private static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);

    private static int FreePort()
    {
        // Port 0 asks the system for an unused port, known only after Start. Disposing the
        // listener releases it for redis-server to bind.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
