using System.Globalization;
using Prometheus;
using Quillo.Leaderboard.Ranking;
using Quillo.Leaderboard.Storage;

namespace Quillo.Leaderboard.Monitoring;

/// <summary>
/// The service's own measurements in one registry per service (tests run several in one process): write
/// queues, batches, list and standings builds, cache hits and misses, limit refusals, held scores. Requests by route and
/// status, with their latency, come from the library's HTTP middleware on the same registry.
/// </summary>
internal sealed class ServiceMetrics
{
    private static readonly double[] BuildBuckets = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    private readonly Counter _cache;
    private readonly Histogram _top100Build;
    private readonly Histogram _rankBuild;
    private readonly Counter _rateLimited;

    public ServiceMetrics(IScoreStore store, Top100Cache top100, RankBoard ranks, Replays.ReplayVerifier verifier)
    {
        Registry = Metrics.NewCustomRegistry();
        MetricFactory factory = Metrics.WithCustomRegistry(Registry);
        DotNetStats.Register(Registry);

        _cache = factory.CreateCounter("quillo_cache_requests_total", "List and standings requests, by cache and whether a copy in hand served them.",
            ["cache", "result"]);
        _top100Build = factory.CreateHistogram("quillo_top100_build_seconds", "Time to build one top-100 list, by window.",
            ["window"], new HistogramConfiguration { Buckets = BuildBuckets });
        _rankBuild = factory.CreateHistogram("quillo_rank_build_seconds", "Time to build one window's standings of every player, by window.",
            ["window"], new HistogramConfiguration { Buckets = BuildBuckets });
        _rateLimited = factory.CreateCounter("quillo_rate_limit_rejections_total", "Requests refused with 429 by a rate limit.");

        top100.Built = (days, took) => _top100Build.WithLabels(Window(days)).Observe(took.TotalSeconds);
        top100.Served = hit => _cache.WithLabels("top100", hit ? "hit" : "miss").Inc();
        ranks.Built = (days, took) => _rankBuild.WithLabels(Window(days)).Observe(took.TotalSeconds);
        ranks.Served = hit => _cache.WithLabels("rank", hit ? "hit" : "miss").Inc();

        Counter verifications = factory.CreateCounter("quillo_replay_verifications_total", "Replays played and judged, by outcome.", ["outcome"]);
        Histogram cpu = factory.CreateHistogram("quillo_replay_verification_cpu_seconds", "CPU time one replay's verification took.",
            new HistogramConfiguration { Buckets = [0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 30] });
        verifier.Finished = verdict =>
        {
            verifications.WithLabels(verdict.OutcomeName).Inc();
            cpu.Observe(verdict.CpuSeconds);
        };
        Gauge replayQueue = factory.CreateGauge("quillo_replay_queue_depth", "Replays waiting for verification or being verified.");

        Gauge held = factory.CreateGauge("quillo_held_scores", "Scores held out of the lists, waiting for the operator.");
        Registry.AddBeforeCollectCallback(async cancellationToken =>
        {
            // A stalled database must not stall the scrape: the last count stays.
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            limit.CancelAfter(TimeSpan.FromSeconds(1));
            try
            {
                held.Set(await store.HeldCountAsync(limit.Token));
                if (store is IReplayStore replays)
                {
                    replayQueue.Set(await replays.ReplayQueueDepthAsync(limit.Token));
                }
            }
            catch (Exception) when (!cancellationToken.IsCancellationRequested)
            {
                // Readiness says why; the metrics go on without this one figure.
            }
        });

        if (store is IWriteAheadLog log)
        {
            // The log is kept under a limit while writes go on; this shows how close it runs.
            Gauge logBytes = factory.CreateGauge("quillo_sqlite_wal_bytes", "The SQLite write-ahead log's size after the writer's latest batch.");
            Registry.AddBeforeCollectCallback(() => logBytes.Set(log.WriteAheadLogBytes));
        }

        if (store is IWriteQueues queues)
        {
            Gauge depth = factory.CreateGauge("quillo_write_queue_depth", "Writes waiting for the storage, by queue.", ["queue"]);
            Histogram batches = factory.CreateHistogram("quillo_write_batch_size", "Writes committed together, by queue.",
                ["queue"], new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(1, 2, 10) });
            queues.BatchWritten = (queue, size) => batches.WithLabels(queue).Observe(size);
            // Read when scraped, so a stalled queue shows its real depth.
            Registry.AddBeforeCollectCallback(() =>
            {
                foreach ((string queue, int waiting) in queues.QueueDepths)
                {
                    depth.WithLabels(queue).Set(waiting);
                }
            });
        }
    }

    public CollectorRegistry Registry { get; }

    /// <summary>Counts every 429 on its way out, whichever limit gave it.</summary>
    public async Task CountRefusalsAsync(HttpContext context, RequestDelegate next)
    {
        await next(context);
        if (context.Response.StatusCode == StatusCodes.Status429TooManyRequests)
        {
            _rateLimited.Inc();
        }
    }

    // The game's three windows by name; any other addDay shares one label, so odd requests cannot add series.
    private static string Window(int days) => days switch
    {
        -1 or -7 or -3650 => (-days).ToString(CultureInfo.InvariantCulture) + "d",
        _ => "other",
    };
}
