/*
 * Breaks the storage under a running host and watches the readiness probe turn to 503 and back to
 * 200, while the plain health probe stays at 200. BreakAsync causes the fault and returns an
 * object whose disposal repairs it, so the fault lasts as long as one block. A separate test
 * drives the shared probe without a host and counts how often it really runs.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quillo.Leaderboard.Tests.Support;

namespace Quillo.Leaderboard.Tests;

/// <summary>/readyz follows the storage: up, locked by someone else, or gone; and it comes back with it.</summary>
public sealed class ReadinessTests
{
    /// <summary>
    /// A lock keeps the probe waiting past its limit and must read as timeout; storage that cannot
    /// be reached must read as unavailable.
    /// </summary>
    public static TheoryData<Engine, string, string> Faults => new()
    {
        { Engine.Sqlite, "locked", "timeout" },
        { Engine.Sqlite, "down", "unavailable" },
        { Engine.Postgres, "locked", "timeout" },
        { Engine.Postgres, "down", "unavailable" },
    };

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public async Task Readiness_is_503_with_the_reason_while_the_storage_fails_and_200_again_after(Engine engine, string fault, string reason)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            Engine = engine,
            Relay = true,
            // Probes are never limited: with 2 requests a minute allowed, the probes below would otherwise get 429.
            RateLimitPermits = 2,
            ExtraArgs = ["--Leaderboard:ReadyTimeoutSeconds=0.5"],
        });
        Assert.Equal((HttpStatusCode.OK, "ready"), await ReadyAsync(service));
        Assert.Equal((HttpStatusCode.OK, "ready"), await ReadyAsync(service));

        await using (IAsyncDisposable broken = await BreakAsync(service, fault))
        {
            // The last probe's answer serves everyone for a quarter of a second.
            await Task.Delay(300);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Assert.Equal((HttpStatusCode.ServiceUnavailable, reason), await ReadyAsync(service));
            // The probe's own limit is 0.5 seconds, so an answer within 3 shows that it does not
            // hang on the broken storage.
            Assert.InRange(watch.Elapsed.TotalSeconds, 0, 3);
            using HttpResponseMessage health = await service.Client.GetAsync("healthz");
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        }

        (HttpStatusCode, string) after = default;
        // The default value equals no real answer, so the loop asks at least once; 50 tries 100 ms
        // apart give the service five seconds to recover.
        for (int attempt = 0; attempt < 50 && after != (HttpStatusCode.OK, "ready"); attempt++)
        {
            after = await ReadyAsync(service);
            await Task.Delay(100);
        }
        Assert.Equal((HttpStatusCode.OK, "ready"), after);
    }

    [Fact]
    public async Task Callers_at_once_and_within_the_interval_share_one_probe_and_a_later_caller_starts_the_next()
    {
        int probes = 0;
        var release = new TaskCompletionSource();
        // Each run returns its own number, so a caller's result tells which run served it; holding
        // the first run open lets the callers pile up on it.
        var shared = new Http.SharedProbe<int>(async () =>
        {
            int n = Interlocked.Increment(ref probes);
            await release.Task;
            return n;
        }, TimeSpan.FromMilliseconds(300));

        Task<int>[] atOnce = Enumerable.Range(0, 64).Select(_ => Task.Run(shared.GetAsync)).ToArray();
        await Task.Delay(50);
        release.SetResult();
        int[] first = await Task.WhenAll(atOnce);
        int soonAfter = await shared.GetAsync();
        // 400 ms is past the 300 ms interval, so the next call has to start run 2.
        await Task.Delay(400);
        int later = await shared.GetAsync();

        Assert.All(first, n => Assert.Equal(1, n));
        Assert.Equal(1, soonAfter);
        Assert.Equal(2, later);
        Assert.Equal(2, probes);
    }

    private static async Task<(HttpStatusCode, string)> ReadyAsync(ServiceHost service)
    {
        using HttpResponseMessage response = await service.Client.GetAsync("readyz");
        string body = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, JsonNode.Parse(body)!["status"]!.GetValue<string>());
    }

    private static async Task<IAsyncDisposable> BreakAsync(ServiceHost service, string fault)
    {
        if (fault == "locked")
        {
            return await StorageLock.TakeAsync(service);
        }
        if (service.Engine == Engine.Postgres)
        {
            service.Relay!.Cut();
            return new Undo(() => service.Relay.Restore());
        }
        // The database file moved away under the running service.
        string aside = service.SqlitePath + ".aside";
        File.Move(service.SqlitePath, aside);
        // The move back works only while nothing has created a new file at the old path, because
        // File.Move does not overwrite.
        return new Undo(() => File.Move(aside, service.SqlitePath));
    }

    /// <summary>
    /// Turns a plain action into something await using can run on leaving the block, also when an
    /// assertion inside throws.
    /// </summary>
    private sealed class Undo(Action undo) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            undo();
            return ValueTask.CompletedTask;
        }
    }
}
