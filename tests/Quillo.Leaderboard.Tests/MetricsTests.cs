/*
 * The tests drive a running service with a known number of requests, then read its metrics as text
 * and compare single series with the numbers that traffic must give. ScrapeAsync fetches the text,
 * and Value picks samples out of it with the Sample pattern and adds them up, returning null when
 * a series is missing, so that absent and zero stay different results. Two further tests settle on
 * which port the metrics may be read at all. The replay test runs the service once without
 * verifiers and once with them, to see a queue that fills and one that drains.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Quillo.Leaderboard.Tests.Support;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

/// <summary>/metrics in the Prometheus text format: the series an operator watches are there and move with traffic.</summary>
public sealed partial class MetricsTests
{
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Requests_writes_builds_caches_and_refusals_show_in_the_metrics(Engine engine)
    {
        // The settings fit the traffic below. Both caches last 60 seconds, so a repeated read is a
        // hit. Nine permits cover one registration, four scores, two lists and two ranks, and
        // refuse the request after them. Play time is checked so that an impossible score is held,
        // and the service port serves the metrics so that one client can do everything.
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            Engine = engine,
            CacheSeconds = 60,
            RateLimitPermits = 9,
            CheckPlayTime = true,
            ExtraArgs = ["--Leaderboard:RankRefreshSeconds=60", "--Leaderboard:MetricsOnServicePort=true"],
        });
        // Each engine names its write queue differently, and the label has to match for Value to
        // find the series.
        string queue = engine == Engine.Sqlite ? "sqlite_writer" : "postgres_scores";
        string before = await ScrapeAsync(service.Client);
        // Zero, not null: these series must be there before any traffic, so that an operator can
        // tell "nothing yet" from "not measured".
        Assert.Equal(0, Value(before, "quillo_write_queue_depth", $"queue=\"{queue}\""));
        Assert.Equal(0, Value(before, "quillo_rate_limit_rejections_total", ""));
        Assert.Equal(0, Value(before, "quillo_held_scores", ""));

        string user = await service.Client.RegisterAsync("measured");
        // Gives the new player an hour since registering, enough play time for the three small
        // scores to be accepted as plausible.
        service.Clock.Advance(TimeSpan.FromHours(1));
        for (int i = 0; i < 3; i++)
        {
            await service.Client.AddScoreAsync(NewScoreId(), 10 + i, service.Clock.Now.AddMinutes(-1), user);
        }
        // Far more than an hour of play can reach: held for the operator.
        await service.Client.AddScoreAsync(NewScoreId(), 90_000_000, service.Clock.Now, user);
        // The first read misses the cache and builds the list; the second is answered from the
        // cache. The two rank requests below work the same way.
        await service.Client.TopAsync(-1);
        await service.Client.TopAsync(-1);
        await service.Client.SendAsync(HttpMethod.Get, $"api/Tarkoes/{user}/Rank?addDay=-7", null);
        await service.Client.SendAsync(HttpMethod.Get, $"api/Tarkoes/{user}/Rank?addDay=-7", null);
        // The tenth request of the minute is over the limit (the scrapes are not counted).
        (HttpStatusCode limited, _) = await service.Client.SendAsync(HttpMethod.Get, "api/Tarkoes/Top100TarkoScore?addDay=-7", null);
        string after = await ScrapeAsync(service.Client);

        Assert.Equal(HttpStatusCode.TooManyRequests, limited);
        // A held score is answered with 201 like the others, hence four. The AddScore text leaves
        // out the registration, which is also a 201.
        Assert.Equal(4, Value(after, "http_requests_received_total", "code=\"201\"", "AddScore"));
        Assert.Equal(4, Value(after, "http_request_duration_seconds_count", "AddScore"));
        Assert.Equal(1, Value(after, "quillo_held_scores", ""));
        Assert.Equal(1, Value(after, "http_requests_received_total", "code=\"429\""));
        // SQLite's one writer also takes the registration; PostgreSQL's batches are scores only.
        Assert.Equal(engine == Engine.Sqlite ? 5 : 4, Value(after, "quillo_write_batch_size_sum", $"queue=\"{queue}\""));
        // Still one miss, although the refused request asked for a different window: it was turned
        // away before it reached the cache.
        Assert.Equal(1, Value(after, "quillo_cache_requests_total", "cache=\"top100\"", "result=\"miss\""));
        Assert.Equal(1, Value(after, "quillo_cache_requests_total", "cache=\"top100\"", "result=\"hit\""));
        Assert.Equal(1, Value(after, "quillo_cache_requests_total", "cache=\"rank\"", "result=\"hit\""));
        // Two reads but one build, counted under the window that addDay=-1 asks for; the rank's
        // addDay=-7 appears as 7d.
        Assert.Equal(1, Value(after, "quillo_top100_build_seconds_count", "window=\"1d\""));
        Assert.Equal(1, Value(after, "quillo_rank_build_seconds_count", "window=\"7d\""));
        Assert.Equal(1, Value(after, "quillo_rate_limit_rejections_total", ""));
        // Every write was awaited before the scrape, so nothing is left waiting.
        Assert.Equal(0, Value(after, "quillo_write_queue_depth", $"queue=\"{queue}\""));
        if (engine == Engine.Sqlite)
        {
            // A missing series becomes 0 and falls below the range, so this checks that the series
            // exists as well as its size: at least one byte and at most 64 MiB (64 × 1,048,576).
            Assert.InRange(Value(after, "quillo_sqlite_wal_bytes", "") ?? 0, 1, 64L << 20);
        }
        else
        {
            // PostgreSQL has no such file to measure, so the series must be absent, not zero.
            Assert.Null(Value(after, "quillo_sqlite_wal_bytes", ""));
        }
    }

    [Fact]
    public async Task The_metrics_are_served_only_on_the_metrics_port_whatever_host_a_client_names_on_the_service_port()
    {
        // Chosen before the start because the service takes the port as a start argument, and the
        // requests below need the same number.
        int port = FreePort();
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            ExtraArgs = [$"--Leaderboard:MetricsPort={port}"],
        });
        // The metrics port speaks plain HTTP, so it needs a client of its own next to the
        // service's client.
        using var plain = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        using HttpClient http2 = ServiceHost.CreateClient(service.RootCertificate, service.BaseAddress, HttpVersion.Version20);

        using HttpResponseMessage onService = await service.Client.GetAsync("metrics");
        using var spoofed = new HttpRequestMessage(HttpMethod.Get, "metrics");
        // Only the Host header names the metrics port; the connection still goes to the service
        // port. The answer must depend on where the request arrived, not on what it says.
        spoofed.Headers.Host = $"localhost:{port}";
        using HttpResponseMessage spoofedHost = await service.Client.SendAsync(spoofed);
        // HTTP/2 carries the host in its :authority field, a separate path to the same trick. The
        // exact version policy forbids falling back to HTTP/1.1, which would only repeat the case
        // above.
        using var spoofed2 = new HttpRequestMessage(HttpMethod.Get, "metrics") { Version = HttpVersion.Version20, VersionPolicy = HttpVersionPolicy.RequestVersionExact };
        spoofed2.Headers.Host = $"localhost:{port}";
        using HttpResponseMessage spoofedAuthority = await http2.SendAsync(spoofed2);
        using HttpResponseMessage onMetricsPort = await plain.GetAsync("metrics");
        using HttpResponseMessage gameRequest = await plain.GetAsync("api/Tarkoes/Top100TarkoScore?addDay=-1");

        Assert.Equal(HttpStatusCode.NotFound, onService.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, spoofedHost.StatusCode);
        // The version is compared too, to prove that the 404 really came over HTTP/2.
        Assert.Equal((HttpStatusCode.NotFound, HttpVersion.Version20), (spoofedAuthority.StatusCode, spoofedAuthority.Version));
        Assert.Equal(HttpStatusCode.OK, onMetricsPort.StatusCode);
        Assert.Contains("quillo_write_queue_depth", await onMetricsPort.Content.ReadAsStringAsync());
        // The separation holds the other way as well: the metrics port does not answer game
        // requests.
        Assert.Equal(HttpStatusCode.NotFound, gameRequest.StatusCode);
    }

    [Theory]
    [InlineData(false, HttpStatusCode.NotFound)]
    [InlineData(true, HttpStatusCode.OK)]
    public async Task Without_a_metrics_port_the_service_port_serves_the_metrics_only_when_the_operator_asks(bool asked, HttpStatusCode expected)
    {
        // The flag is written as "True" or "False", which .NET reads as a boolean in any letter
        // case.
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            ExtraArgs = [$"--Leaderboard:MetricsOnServicePort={asked}"],
        });

        using HttpResponseMessage scrape = await service.Client.GetAsync("metrics");
        using HttpResponseMessage game = await service.Client.GetAsync("api/Tarkoes/Top100TarkoScore?addDay=-1");

        // The game request succeeds in both cases, so a 404 for the metrics means they are
        // switched off, not that the service is down.
        Assert.Equal((expected, HttpStatusCode.OK), (scrape.StatusCode, game.StatusCode));
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task A_full_replay_queue_answers_503_and_the_metrics_show_the_queue_the_outcomes_and_their_cpu(Engine engine)
    {
        byte[][] runs = [RecordedRuns.Run(31), RecordedRuns.Run(32), RecordedRuns.Run(33)];
        // Without verifiers nothing leaves the queue, so with a limit of two the third replay
        // finds it full. With two verifiers every replay is played and gets a verdict. Each pass
        // has its own service, so its counters start afresh.
        foreach (bool verifying in new[] { false, true })
        {
            await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
            {
                Engine = engine,
                RequireReplay = true,
                ReplayVerifiers = verifying ? 2 : 0,
                ExtraArgs = ["--Leaderboard:MetricsOnServicePort=true", "--Leaderboard:ReplayQueueLimit=2"],
            });
            string player = await service.Client.RegisterAsync("p");
            var statuses = new List<HttpStatusCode>();
            for (int i = 0; i < runs.Length; i++)
            {
                string id = NewScoreId();
                // The score goes first, with the points its run claims, because the replay is then
                // posted under that score's id.
                await service.Client.AddScoreAsync(id, RecordedRuns.Header(runs[i]).ClaimedScore, service.Clock.Now, player);
                // The second one claims a point more than it made.
                byte[] file = RecordedRuns.For(runs[i], id, player);
                file = i == 1 ? RecordedRuns.WithHeader(file, h => h with { ClaimedScore = h.ClaimedScore + 1 }) : file;
                using var content = new ByteArrayContent(file);
                using HttpResponseMessage reply = await service.Client.PostAsync($"api/Tarkoes/Scores/{id}/Replay", content);
                statuses.Add(reply.StatusCode);
                // A full queue is a passing state, so the reply must tell the client when to come
                // back.
                if (reply.StatusCode == HttpStatusCode.ServiceUnavailable)
                {
                    Assert.NotNull(reply.Headers.RetryAfter);
                }
                if (verifying)
                {
                    // Played before the next comes, so the small queue never fills.
                    await WaitAsync(async () => await service.Replays.ReplayQueueDepthAsync(CancellationToken.None) == 0);
                }
            }
            string scrape = await ScrapeAsync(service.Client);
            // An empty queue does not yet mean that the last verdict is counted, so this polls
            // until the outcomes add up to three. The lambda assigns each new text to scrape, so
            // the checks below read the very one that met the condition.
            if (verifying)
            {
                // Counted once each verdict is recorded.
                await WaitAsync(async () => Value(scrape = await ScrapeAsync(service.Client), "quillo_replay_verifications_total", "") == 3);
            }

            if (!verifying)
            {
                Assert.Equal([HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.ServiceUnavailable], statuses);
                Assert.Equal(2, Value(scrape, "quillo_replay_queue_depth", ""));
                // Null rather than 0: no outcome has a sample until a replay has been played.
                Assert.Null(Value(scrape, "quillo_replay_verifications_total", ""));
            }
            else
            {
                Assert.All(statuses, s => Assert.Equal(HttpStatusCode.Accepted, s));
                Assert.Equal(0, Value(scrape, "quillo_replay_queue_depth", ""));
                Assert.Equal(2, Value(scrape, "quillo_replay_verifications_total", "outcome=\"verified\""));
                // The one rejected is the second file, whose claim was raised by a point; the
                // other two are verified.
                Assert.Equal(1, Value(scrape, "quillo_replay_verifications_total", "outcome=\"rejected\""));
                // One CPU measurement for each replay played, the rejected one included.
                Assert.Equal(3, Value(scrape, "quillo_replay_verification_cpu_seconds_count", ""));
                // Comparing null with 0 gives false, so a missing series fails here too.
                Assert.True(Value(scrape, "quillo_replay_verification_cpu_seconds_sum", "") > 0);
            }
        }
    }

    private static async Task WaitAsync(Func<Task<bool>> done)
    {
        // Real time, not the service's clock, because the verifiers do real work while this waits.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!await done())
        {
            // The check is made only after done has returned false, so a condition met late still
            // passes; otherwise the failed assertion ends the loop.
            Assert.True(DateTime.UtcNow < deadline, "the replays were not played within a minute");
            await Task.Delay(20);
        }
    }

    private static async Task<string> ScrapeAsync(HttpClient client)
    {
        using HttpResponseMessage response = await client.GetAsync("metrics");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // MediaType leaves out parameters such as the charset, so only the type itself is
        // compared; a reply with no content type fails.
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.MediaType);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>The sum of the samples of a metric whose labels contain every given text; null when there is none.</summary>
    private static double? Value(string scrape, string name, params string[] labelParts)
    {
        // Starts as null and becomes a number only at the first match. Outcomes of 2 verified and
        // 1 rejected, asked for without naming an outcome, give 3.
        double? total = null;
        foreach (Match sample in Sample().Matches(scrape))
        {
            // The name must match exactly, so a histogram's _sum and _count are asked for by their
            // full names. The label texts may stand anywhere and in any order, but all of them
            // must occur.
            if (sample.Groups["name"].Value == name && labelParts.All(p => sample.Groups["labels"].Value.Contains(p, StringComparison.Ordinal)))
            {
                // The text format writes a decimal point whatever the machine's language, so the
                // parsing must not follow the local culture.
                total = (total ?? 0) + double.Parse(sample.Groups["value"].Value, CultureInfo.InvariantCulture);
            }
        }
        return total;
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused one. The listener is closed on return, after the
        // number is read, which leaves the port for the service to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Multiline lets ^ match at every line, and the # that opens help and type lines cannot start
    /// a name, so those are skipped. A line such as a_total{code="201"} 4 gives the name a_total,
    /// the labels code="201" and the value 4; the braces may be missing.
    /// </summary>
    [GeneratedRegex(@"^(?<name>[a-zA-Z_:][a-zA-Z0-9_:]*)(\{(?<labels>[^}]*)\})? (?<value>\S+)", RegexOptions.Multiline)]
    private static partial Regex Sample();
}
