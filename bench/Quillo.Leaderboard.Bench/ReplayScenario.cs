using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Quillo.Leaderboard.Replays;
using Quillo.Replays;
using Quillo.Wire;
using Quillo.Wire.Replays;

namespace Quillo.Leaderboard.Bench;

/// <summary>
/// Replay verification: recorded keyboard-like runs played one at a time and on every core in this process (the
/// way the service's verifiers play them), the same replays as one process each (the other way a service could
/// keep them apart), and the service's time from a replay's upload to its score ranked with 64 clients uploading.
/// </summary>
internal static class ReplayScenario
{
    /// <summary>Verification in this process and as a process per replay; the same on either engine, so run once.</summary>
    public static async Task VerifyAsync(BenchSettings settings)
    {
        int runs = settings.Quick ? 16 : 64;
        int frames = settings.Quick ? 1800 : 3600;
        byte[][] files = Record(runs, frames, seedBase: 1000);
        double gameMinutes = files.Sum(f => ReplayFile.Read(f).Header.GameSeconds) / 60;

        // One at a time, each on this thread: the CPU a verification costs.
        ReplayVerdict[] first = [.. files.Select(Verify)];
        // A few drill runs come out as replays that do not reproduce (the service rightly rejects those); the
        // figures are of runs that verify.
        int[] bad = [.. Enumerable.Range(0, runs).Where(i => first[i].Outcome != ReplayOutcomeKind.Verified)];
        LoadRunner.Print("replay.recorded_runs_not_reproduced", bad.Length, $"of {runs} (run seeds {string.Join(' ', bad.Select(i => 1000 + i))})", "0");
        files = [.. files.Where((_, i) => !bad.Contains(i))];
        runs = files.Length;
        gameMinutes = files.Sum(f => ReplayFile.Read(f).Header.GameSeconds) / 60;
        ReplayVerdict[] alone = [.. first.Where((_, i) => !bad.Contains(i))];
        LoadRunner.Print("replay.recorded_game_seconds_mean", gameMinutes * 60 / runs, "s", "0.0");
        var wall = Stopwatch.StartNew();
        ReplayVerdict[] again = [.. files.Select(Verify)];
        double serialSeconds = wall.Elapsed.TotalSeconds;
        LoadRunner.Print("replay_verify_cpu_ms_per_game_minute", again.Sum(v => v.CpuSeconds) * 1000 / gameMinutes, "ms", "0.0");
        LoadRunner.Print("replay_verifications_per_second_one_thread", runs / serialSeconds, "replays/s", "0.0");

        // Every core at once, each thread on engines of its own: the same verdicts, more of them.
        int threads = Environment.ProcessorCount;
        int total = runs * (settings.Quick ? 2 : 4);
        var verdicts = new ReplayVerdict[total];
        int next = -1;
        wall.Restart();
        Thread[] workers = [.. Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            for (int i = Interlocked.Increment(ref next); i < total; i = Interlocked.Increment(ref next))
            {
                verdicts[i] = Verify(files[i % runs]);
            }
        }))];
        foreach (Thread t in workers)
        {
            t.Start();
        }
        foreach (Thread t in workers)
        {
            t.Join();
        }
        double parallelSeconds = wall.Elapsed.TotalSeconds;
        bool same = verdicts.Select((v, i) => (v.Outcome, v.GameTicks, v.Seed) == (alone[i % runs].Outcome, alone[i % runs].GameTicks, alone[i % runs].Seed)).All(x => x);
        LoadRunner.Print("replay_verifications_per_second", total / parallelSeconds, $"replays/s ({threads} threads)", "0.0");
        LoadRunner.Print("replay_verify_all_cores_equal_one_at_a_time", same ? 1 : 0, "bool", "0");

        await ProcessEachAsync(files.Take(8).ToArray(), runs / serialSeconds);
    }

    private static ReplayVerdict Verify(byte[] file) =>
        ReplayCheck.Run(file, ReplayFile.Read(file).Header.ClaimedScore, ReplayFile.Read(file).Header.PlayerId, 60, 6 * 3600);

    // The other isolation: a process per replay ("verify FILE"), one at a time.
    private static async Task ProcessEachAsync(byte[][] files, double inProcessPerSecond)
    {
        string dir = Directory.CreateTempSubdirectory("quillo-lb-bench-replays-").FullName;
        try
        {
            var wall = Stopwatch.StartNew();
            foreach (byte[] file in files)
            {
                string path = Path.Combine(dir, "run.replay");
                await File.WriteAllBytesAsync(path, file);
                var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
                start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillo.Leaderboard.dll"));
                start.ArgumentList.Add(VerifyCommand.Word);
                start.ArgumentList.Add(path);
                using Process process = Process.Start(start)!;
                string output = await process.StandardOutput.ReadToEndAsync();
                await process.WaitForExitAsync();
                if (process.ExitCode != 0)
                {
                    throw new InvalidOperationException("a process did not verify its replay: " + output);
                }
            }
            double perSecond = files.Length / wall.Elapsed.TotalSeconds;
            LoadRunner.Print("replay_verifications_per_second_one_process_each", perSecond, "replays/s", "0.00");
            LoadRunner.Print("replay_in_process_over_process_each", inProcessPerSecond / perSecond, "x", "0.0");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // 64 clients, each posting a score and uploading its replay, then asking for the replay until it is served:
    // a score is ranked in the same transaction that marks its replay verified.
    public static async Task UploadToRankedAsync(string engine, string folder, string postgres, BenchSettings settings)
    {
        const int Clients = 64;
        int perClient = settings.Quick ? 2 : 4;
        byte[][] recorded = Record(Clients * perClient + 16, frames: 1200, seedBase: 5000);
        // A few drill runs come out as replays that do not reproduce (the service rightly rejects those); the timing
        // is of runs that verify.
        int[] bad = [.. Enumerable.Range(0, recorded.Length).Where(i => Verify(recorded[i]).Outcome != ReplayOutcomeKind.Verified)];
        LoadRunner.Print("replay.recorded_runs_not_reproduced", bad.Length, $"of {recorded.Length} (run seeds {string.Join(' ', bad.Select(i => 5000 + i))})", "0");
        byte[][] files = [.. recorded.Where((_, i) => !bad.Contains(i)).Take(Clients * perClient)];
        perClient = Math.Min(perClient, files.Length / Clients);
        string serviceFolder = Path.Combine(folder, "replays-service");
        Directory.CreateDirectory(serviceFolder);
        await using ServiceProcess service = await ServiceProcess.StartAsync(serviceFolder, postgres, cacheSeconds: 2, requireReplay: true,
            extra: ["--Leaderboard:CheckPlayTime=false"]);
        using HttpClient client = ServiceProcess.CreateClient(service.Root, service.BaseAddress, Clients);
        var latencies = new ConcurrentBag<double>();
        int failures = 0;
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(async c =>
        {
            string player = await RegisterAsync(client, c);
            for (int j = 0; j < perClient; j++)
            {
                byte[] run = files[c * perClient + j];
                ReplayHeader header = ReplayFile.Read(run).Header;
                string scoreId = ObjectId.NewId().ToString();
                await PostScoreAsync(client, scoreId, header.ClaimedScore, player);
                byte[] upload = ReplayFile.Write(header with { ScoreId = scoreId, PlayerId = player }, ReplayFile.Read(run).Payload());
                var took = Stopwatch.StartNew();
                using var content = new ByteArrayContent(upload);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                using (HttpResponseMessage reply = await client.PostAsync($"api/Tarkoes/Scores/{scoreId}/Replay", content))
                {
                    if (reply.StatusCode != HttpStatusCode.Accepted)
                    {
                        Interlocked.Increment(ref failures);
                        continue;
                    }
                }
                while (true)
                {
                    using HttpResponseMessage watch = await client.GetAsync($"api/Tarkoes/Scores/{scoreId}/Replay");
                    if (watch.StatusCode == HttpStatusCode.OK)
                    {
                        latencies.Add(took.Elapsed.TotalMilliseconds);
                        break;
                    }
                    if (took.Elapsed > TimeSpan.FromMinutes(2))
                    {
                        Interlocked.Increment(ref failures);
                        break;
                    }
                    // Often enough to time it, seldom enough that 64 pollers do not become the load.
                    await Task.Delay(25);
                }
            }
        }));
        double[] sorted = [.. latencies.Order()];
        string name = $"{engine}.replay_upload_to_ranked";
        LoadRunner.Print($"{name}.p50", Percentile(sorted, 0.50), "ms", "0.0");
        LoadRunner.Print($"{name}.p99", Percentile(sorted, 0.99), "ms", "0.0");
        LoadRunner.Print($"{name}.replays_per_second", sorted.Length / wall.Elapsed.TotalSeconds, $"replays/s ({Clients} clients)", "0.0");
        if (failures > 0)
        {
            LoadRunner.Print($"{name}.failures", failures, "replays", "0");
        }
    }

    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    private static async Task<string> RegisterAsync(HttpClient client, int c)
    {
        string body = WireJsonContext.ToJson(ProfileBody.Of("bench", "replayer" + c.ToString(System.Globalization.CultureInfo.InvariantCulture),
            new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero), DateTimeOffset.UtcNow));
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using HttpResponseMessage reply = await client.PostAsync("api/Tarkoes", content);
        reply.EnsureSuccessStatusCode();
        return JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["id"]!.GetValue<string>();
    }

    private static async Task PostScoreAsync(HttpClient client, string id, int score, string user)
    {
        string body = $"{{\"id\":\"{id}\",\"scoreValue\":{score},\"date\":\"{DateTimeOffset.UtcNow:yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz}\",\"userId\":\"{user}\"}}";
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using HttpResponseMessage reply = await client.PostAsync("api/Tarkoes/AddScore", content);
        reply.EnsureSuccessStatusCode();
    }

    // Distinct runs (a seed each), recorded one after another: recorded side by side on the thread pool, some runs
    // came out with another engine's moments in them (a score stored, the run cut short) and did not replay.
    private static byte[][] Record(int count, int frames, int seedBase)
    {
        var files = new byte[count][];
        string dir = Directory.CreateTempSubdirectory("quillo-lb-bench-record-").FullName;
        try
        {
            for (int i = 0; i < count; i++)
            {
                files[i] = KeyboardDrill.Record(seedBase + i, seedBase + i + 7, frames, Path.Combine(dir, i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
        return files;
    }
}
