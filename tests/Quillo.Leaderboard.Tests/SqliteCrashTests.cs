/*
 * Runs the leaderboard service as a child process, loads it with scores over HTTPS, kills it, and
 * repeats this for three rounds on one data folder before reading the database file directly. Each
 * round starts a process and waits until it answers, sends scores until the kill, and collects the
 * ids that got a 201. Registered players and collected ids carry over between rounds, so the final
 * comparison also covers scores from earlier rounds that went through later restarts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Data.Sqlite;
using Quillo.Leaderboard.Tests.Support;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

/// <summary>
/// The SQLite service killed outright (SIGKILL) while scores pour in: every score it answered 201 for is in the file
/// afterwards. The log's limit is tiny, so the kills land while the log is copied back and started again.
/// </summary>
public sealed class SqliteCrashTests
{
    [Fact]
    public async Task Every_acknowledged_score_survives_a_kill_during_writes()
    {
        string folder = Directory.CreateTempSubdirectory("quillo-lb-crash-").FullName;
        try
        {
            var acknowledged = new List<string>();
            string[] players = [];
            // The fixed seed gives the same three delays on every run, each from 600 to 1499 ms,
            // since the upper bound is exclusive.
            var random = new Random(7);
            for (int round = 0; round < 3; round++)
            {
                using Process service = await StartAsync(folder);
                try
                {
                    using var root = X509CertificateLoader.LoadCertificateFromFile(Path.Combine(folder, "root.crt"));
                    using HttpClient client = ServiceHost.CreateClient(root, BaseAddress(service));
                    // Players are registered in the first round only. Later rounds post with the
                    // same ids, which the restarted service has to know from the shared folder.
                    if (players.Length == 0)
                    {
                        players = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => client.RegisterAsync($"crash{i}")));
                    }
                    acknowledged.AddRange(await SendUntilKilledAsync(client, service, players, TimeSpan.FromMilliseconds(random.Next(600, 1500))));
                }
                finally
                {
                    // The process has normally been killed by the sending step already; this
                    // covers an exception before that. Waiting for the exit keeps the next round,
                    // or the final read, from starting while the old process still holds the
                    // database.
                    if (!service.HasExited)
                    {
                        service.Kill();
                    }
                    await service.WaitForExitAsync();
                }
            }

            var stored = new HashSet<string>(StringComparer.Ordinal);
            // Opening the file also recovers whatever the killed process left in the write-ahead
            // log. Without pooling, disposing the connection really closes the file.
            using (var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "leaderboard.db")};Pooling=False"))
            {
                connection.Open();
                using SqliteCommand command = connection.CreateCommand();
                command.CommandText = "SELECT id FROM scores";
                using SqliteDataReader reader = command.ExecuteReader();
                while (reader.Read())
                {
                    stored.Add(reader.GetString(0));
                }
            }
            Assert.True(acknowledged.Count >= 300, $"only {acknowledged.Count} scores were acknowledged: too little load to test the kills");
            // The check goes one way only: a score stored just before the kill, whose reply never
            // arrived, may be in the file without being in the list.
            int lost = acknowledged.Count(id => !stored.Contains(id));
            Assert.True(lost == 0, $"{lost} of {acknowledged.Count} acknowledged scores are not in the file");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    // 32 senders; the service is killed after `after`, in the middle of their requests.
    private static async Task<List<string>> SendUntilKilledAsync(HttpClient client, Process service, string[] players, TimeSpan after)
    {
        var acknowledged = new List<string>();
        DateTimeOffset date = DateTimeOffset.UtcNow.AddMinutes(-1);
        using var stop = new CancellationTokenSource();
        // Each sender has its own range of values while n stays below 10,000: sender 3 at n = 5
        // posts 30005 for player (3 + 5) % 40 = 8.
        Task[] senders = [.. Enumerable.Range(0, 32).Select(w => Task.Run(async () =>
        {
            for (int n = 0; !stop.IsCancellationRequested; n++)
            {
                string id = NewScoreId();
                try
                {
                    if ((await client.AddScoreAsync(id, (w * 10_000) + n, date, players[(w + n) % players.Length])).Status == HttpStatusCode.Created)
                    {
                        // The senders share one list, and List is not safe for concurrent adds.
                        lock (acknowledged)
                        {
                            acknowledged.Add(id);
                        }
                    }
                }
                catch (HttpRequestException)
                {
                    // The service is gone: this score was never acknowledged.
                    return;
                }
            }
        }))];
        await Task.Delay(after);
        // The kill comes before the cancel so that it hits requests in flight; cancelling first
        // would let the senders run dry. Awaiting them all means nobody is still adding to the
        // list when it is returned.
        service.Kill();
        await stop.CancelAsync();
        await Task.WhenAll(senders);
        return acknowledged;
    }

    private static Uri BaseAddress(Process service) => new((string)service.StartInfo.Environment["QUILLO_TEST_ADDRESS"]!);

    // The service as a process of its own, so it can be killed without warning.
    private static async Task<Process> StartAsync(string folder)
    {
        int port;
        // Port 0 makes the system pick a free port. The listener is closed before the service
        // starts, as the service must bind that port itself.
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in (string[])[
            Path.Combine(AppContext.BaseDirectory, "Quillo.Leaderboard.dll"),
            $"--Leaderboard:DataFolder={folder}",
            "--Leaderboard:Address=127.0.0.1",
            $"--Leaderboard:Port={port.ToString(CultureInfo.InvariantCulture)}",
            "--Leaderboard:SqliteWalLimitMegabytes=1",
            "--Leaderboard:RequireReplay=false",
            "--Leaderboard:CheckPlayTime=false",
            "--Leaderboard:RateLimitPermits=0",
            "--Leaderboard:PlayerScoresPerMinute=0",
            "--Leaderboard:RegistrationsPerHour=0",
            "--Logging:LogLevel:Default=Warning",
        ])
        {
            start.ArgumentList.Add(arg);
        }
        var address = new Uri($"https://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/");
        // The address travels in the process's start info, where BaseAddress reads it back, so
        // callers need only the Process.
        start.Environment["QUILLO_TEST_ADDRESS"] = address.ToString();
        Process process = Process.Start(start)!;
        // Both redirected streams are read and discarded; a full pipe would block the service.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            Assert.False(process.HasExited, "the service stopped before it answered");
            // From the second round on the certificate is there before the service listens, so
            // only a successful health reply counts as ready.
            if (File.Exists(Path.Combine(folder, "root.crt")))
            {
                using var root = X509CertificateLoader.LoadCertificateFromFile(Path.Combine(folder, "root.crt"));
                using HttpClient probe = ServiceHost.CreateClient(root, address);
                try
                {
                    if ((await probe.GetAsync("healthz")).IsSuccessStatusCode)
                    {
                        return process;
                    }
                }
                catch (HttpRequestException)
                {
                    // not listening yet
                }
            }
            await Task.Delay(100);
        }
        // The caller never receives the process on this path, so it has to be ended here.
        process.Kill();
        throw new TimeoutException("the service did not answer within 60 s");
    }
}
