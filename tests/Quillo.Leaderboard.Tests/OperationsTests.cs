/*
 * Exercises how the service behaves as a running process: limits, cache age, stopping, restarting,
 * an unknown schema, HTTP/2 and logging. Each test starts its own ServiceHost with the settings it
 * needs and talks to it over HTTP. Tests that look at files pass in a temporary data folder, which
 * outlives the host and is deleted in a finally block. Where work finishes in the background, as
 * with cache refreshes and log lines, the test polls up to a limit instead of expecting the result
 * at once.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Quillo.Leaderboard.Tests.Support;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

/// <summary>Rate limit, caching, restarts, shutdown and schema handling.</summary>
public sealed class OperationsTests
{
    /// <summary>
    /// Three reads use up the allowance of 3, so the fourth request is refused although it goes to
    /// a different endpoint: the limit covers reading and adding scores together. The health check
    /// is sent after that refusal and must still answer.
    /// </summary>
    [Fact]
    public async Task Past_the_limit_a_client_gets_429_with_Retry_After_and_health_checks_still_pass()
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings { RateLimitPermits = 3 });

        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 3; i++)
        {
            statuses.Add((await service.Client.SendAsync(HttpMethod.Get, "api/Tarkoes/Top100TarkoScore?addDay=-1", null)).Status);
        }
        using HttpResponseMessage limited = await service.Client.SendAsync(Request(HttpMethod.Post, AddScorePath, ScoreJson(NewScoreId(), 1, DateTimeOffset.UtcNow, null)));
        using HttpResponseMessage health = await service.Client.GetAsync("healthz");

        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        TimeSpan? retryAfter = limited.Headers.RetryAfter?.Delta;
        Assert.NotNull(retryAfter);
        Assert.InRange(retryAfter.Value.TotalSeconds, 1, 60);
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        // The refused POST carried a score, so a count of zero shows that it was turned away
        // before anything was stored.
        Assert.Equal(0, (await service.Store.CountAsync()).Scores);
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task A_cached_list_catches_up_with_new_scores_within_a_few_refreshes(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings { Engine = engine, CacheSeconds = 0.2 });
        string user = await service.Client.RegisterAsync("cached");
        // This read matters beyond its assertion: it makes the service build and keep an empty
        // list, so the score added next can show up only after a refresh.
        Assert.Empty(await service.Client.TopAsync(-7));

        await service.Client.AddScoreAsync(NewScoreId(), 64, service.Clock.Now.AddMinutes(-1), user);
        List<TopRow> top = [];
        // Allows up to 100 tries with 100 ms between them, about ten seconds, and stops at the
        // first list that is not empty.
        for (int attempt = 0; attempt < 100 && top.Count == 0; attempt++)
        {
            await Task.Delay(100);
            top = await service.Client.TopAsync(-7);
        }

        Assert.Equal(64, Assert.Single(top).Score);
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task A_list_nobody_read_for_longer_than_its_age_limit_is_built_for_the_next_reader_not_served_as_it_was(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings { Engine = engine, CacheSeconds = 0.3 });
        string user = await service.Client.RegisterAsync("idle");
        // Puts an empty list in the cache; without this read there would be no stale list for the
        // later one to be served by mistake.
        Assert.Empty(await service.Client.TopAsync(-3650));

        await service.Client.AddScoreAsync(NewScoreId(), 64, service.Clock.Now.AddMinutes(-1), user);
        // Longer than twice the period: the list in hand is too old to be served even once.
        await Task.Delay(800);
        // Read once, with no retry: twice the 0.3 s period is 0.6 s, and the 0.8 s pause goes past
        // it, so this very reply must hold the score.
        List<TopRow> first = await service.Client.TopAsync(-3650);

        Assert.Equal(64, Assert.Single(first).Score);
    }

    [Fact]
    public async Task A_restart_keeps_the_data_and_the_root_the_game_trusts()
    {
        string folder = Directory.CreateTempSubdirectory("quillo-lb-restart-").FullName;
        try
        {
            string user;
            byte[] root;
            // The inner block disposes the first host before the second one opens the same folder,
            // which makes this a restart and not two services side by side.
            await using (ServiceHost first = await ServiceHost.StartAsync(new ServiceHost.Settings { DataFolder = folder }))
            {
                user = await first.Client.RegisterAsync("durable");
                await first.Client.AddScoreAsync(NewScoreId(), 321, DateTimeOffset.UtcNow.AddMinutes(-1), user);
                root = await File.ReadAllBytesAsync(Path.Combine(folder, "root.crt"));
            }
            await using ServiceHost second = await ServiceHost.StartAsync(new ServiceHost.Settings { DataFolder = folder });

            // Compared byte for byte: a newly made root would differ, and clients that trust the
            // old one would reject the service.
            Assert.Equal(root, await File.ReadAllBytesAsync(Path.Combine(folder, "root.crt")));
            Assert.Equal([("durable", 321)], (await second.Client.TopAsync(-1)).Select(r => (r.TarkoName, r.Score)));
            // Unix modes do not exist on Windows, where GetUnixFileMode throws. Elsewhere both
            // keys must be readable and writable by their owner alone (0600), and the folder open
            // to its owner alone (0700).
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "root.key")));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "localhost.key")));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            }
        }
        finally
        {
            // Pooled SQLite connections can hold the database file open after they are disposed,
            // and Windows will not delete an open file, so the pools are emptied first.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Every_score_acknowledged_before_a_graceful_stop_is_on_disk_after_it()
    {
        string folder = Directory.CreateTempSubdirectory("quillo-lb-stop-").FullName;
        try
        {
            // Filled by 16 tasks at once, hence a concurrent collection.
            var acknowledged = new System.Collections.Concurrent.ConcurrentBag<string>();
            await using (ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings { DataFolder = folder }))
            {
                // Up to 16 × 200 = 3200 scores are on offer, far more than the 100 awaited below,
                // so the stop is meant to fall in the middle of the traffic.
                Task[] senders = Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
                {
                    for (int i = 0; i < 200; i++)
                    {
                        string id = NewScoreId();
                        try
                        {
                            // Only a 201 counts as acknowledged. A score with another status, or
                            // whose reply never came, carries no promise and is not looked for
                            // later.
                            if ((await service.Client.AddScoreAsync(id, i, DateTimeOffset.UtcNow, null)).Status == HttpStatusCode.Created)
                            {
                                acknowledged.Add(id);
                            }
                        }
                        catch (HttpRequestException)
                        {
                            return; // the server has stopped listening
                        }
                    }
                })).ToArray();
                while (acknowledged.Count < 100)
                {
                    await Task.Delay(5);
                }
                await service.StopAsync();
                // Once the senders have ended, no more ids can be added, so the set compared below
                // is final.
                await Task.WhenAll(senders);
            }
            // Reads the file directly after the host is gone, so what it finds is what reached the
            // disk and not something held in the service's memory.
            await using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "leaderboard.db")};Pooling=False");
            await connection.OpenAsync();
            var stored = new HashSet<string>();
            await using (SqliteCommand command = connection.CreateCommand())
            {
                command.CommandText = "SELECT id FROM scores";
                await using SqliteDataReader reader = await command.ExecuteReaderAsync();
                while (await reader.ReadAsync())
                {
                    stored.Add(reader.GetString(0));
                }
            }

            Assert.True(acknowledged.Count >= 100);
            // The first argument is the superset: each acknowledged id must be stored, while extra
            // stored ids are allowed, since a score can be saved just as its reply is lost.
            Assert.Subset(stored, acknowledged.ToHashSet());
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_database_from_a_newer_service_is_refused_rather_than_damaged()
    {
        string folder = Directory.CreateTempSubdirectory("quillo-lb-schema-").FullName;
        try
        {
            // Opening the connection creates the database file, and leaving the block closes it
            // before the service tries to start on it.
            await using (var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "leaderboard.db")};Pooling=False"))
            {
                await connection.OpenAsync();
                await using SqliteCommand command = connection.CreateCommand();
                // user_version is a number SQLite keeps in the file for the application's own use;
                // here it carries the schema version that the service reads at start.
                command.CommandText = "PRAGMA user_version = 99";
                await command.ExecuteNonQueryAsync();
            }

            // The refusal has to come from starting itself, before any request can be served, and
            // its message must name the version found.
            InvalidOperationException error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
                ServiceHost.StartAsync(new ServiceHost.Settings { DataFolder = folder }));

            Assert.Contains("schema version 99", error.Message);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Health_answers_over_HTTP_2_as_well()
    {
        await using ServiceHost service = await ServiceHost.StartAsync(Engine.Sqlite);
        using HttpClient client = ServiceHost.CreateClient(service.RootCertificate, service.BaseAddress, HttpVersion.Version20);
        // RequestVersionExact rules out a quiet fall back to HTTP/1.1, so the request fails if
        // HTTP/2 is not offered.
        using var request = new HttpRequestMessage(HttpMethod.Get, "healthz") { Version = HttpVersion.Version20, VersionPolicy = HttpVersionPolicy.RequestVersionExact };

        using HttpResponseMessage response = await client.SendAsync(request);

        Assert.Equal(HttpVersion.Version20, response.Version);
        Assert.Equal("ok", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Sends recognisable values in ids, names, a score, a query and a rejected body, then searches
    /// the captured log for them. The requests cover success and failure, as an error path could
    /// log what the normal one leaves out.
    /// </summary>
    [Fact]
    public async Task Request_logs_name_route_and_status_but_no_ids_names_or_bodies()
    {
        var capture = new LogCapture();
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            ExtraArgs = ["--Logging:LogLevel:Quillo.Leaderboard=Information"],
            Services = services => services.AddSingleton<Microsoft.Extensions.Logging.ILoggerProvider>(capture),
        });
        string user = await service.Client.RegisterAsync("SecretTarko", "Private Name");
        string scoreId = NewScoreId();
        // A long score, so it cannot turn up by chance among the digits of a logged time.
        await service.Client.AddScoreAsync(scoreId, 87654321, DateTimeOffset.UtcNow, user);
        await service.Client.SendAsync(HttpMethod.Put, $"api/Tarkoes/{user}", ProfileJson("Other Name", "SecretTarko"));
        await service.Client.TopAsync(-7);
        // Probes come every few seconds and are left out of the request log.
        (await service.Client.GetAsync("readyz")).Dispose();
        (await service.Client.GetAsync("metrics")).Dispose();
        await service.Client.SendAsync(HttpMethod.Post, AddScorePath, "{\"id\":\"leaked-body-text\"}");
        // A request's line is written once its reply is out, so the client can be a moment ahead of the
        // last one: wait for that line itself, not for a count or a fixed time.
        const string LastLine = "POST /api/Tarkoes/AddScore 400";
        Assert.True(SpinWait.SpinUntil(() => capture.Lines.Any(l => l.Contains(LastLine, StringComparison.Ordinal)), TimeSpan.FromSeconds(10)),
            "The last request was never logged.");
        // Keeps the lines whose category is the request log, since the capture also receives what
        // other parts of the host write.
        string[] requestLines = [.. capture.Lines.Where(l => l.StartsWith("Quillo.Leaderboard.Http.RequestLog", StringComparison.Ordinal))];
        Assert.Contains(requestLines, l => l.Contains("POST /api/Tarkoes 201", StringComparison.Ordinal));
        // The route appears as its template, with {id} in place of the player's real id, which is
        // how the line stays useful without naming anyone.
        Assert.Contains(requestLines, l => l.Contains("PUT /api/Tarkoes/{id} 204", StringComparison.Ordinal));
        Assert.Contains(requestLines, l => l.Contains("POST /api/Tarkoes/AddScore 400", StringComparison.Ordinal));
        // Searched for in all captured lines and not just the request lines, so a leak through
        // another logger fails too. "addDay" stands for the query string, which must not be logged
        // with the path.
        foreach (string secret in new[] { user, scoreId, "SecretTarko", "Private Name", "Other Name", "87654321", "leaked-body-text", "addDay" })
        {
            Assert.DoesNotContain(capture.Lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
        // The client address and the probe paths are checked in the request lines only.
        Assert.DoesNotContain(requestLines, l => l.Contains("127.0.0.1", StringComparison.Ordinal));
        Assert.DoesNotContain(requestLines, l => l.Contains("/readyz", StringComparison.Ordinal) || l.Contains("/metrics", StringComparison.Ordinal));
    }
}
