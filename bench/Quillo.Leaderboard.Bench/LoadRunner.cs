/*
 * Measures a caller's asynchronous request under a fixed number of workers and prints the figures
 * in one invariant-culture format. RunAsync calls Loop twice, first as an unrecorded warm-up with
 * a tenth of the request limit, then for the figures. Each worker sends its next request only
 * after the last one has answered, so concurrency never exceeds the worker count. Only successful
 * requests enter throughput and percentiles; failed ones are counted apart.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quillo.Leaderboard.Bench;

/// <summary>Runs one request kind from N concurrent workers for a bounded time and count, then prints req/s, p50, p99.</summary>
internal static class LoadRunner
{
    /// <returns>The p50 and p99 in milliseconds, for figures derived from them.</returns>
    public static async Task<(double P50, double P99)> RunAsync(string name, int workers, TimeSpan warmUp, TimeSpan duration, int maxRequests, Func<int, long, Task<bool>> send)
    {
        // A warm-up so connections, prepared statements, JIT and caches are in place before timing.
        await Loop(workers, warmUp, maxRequests / 10, send, record: false);
        (long[] latencies, int failures, TimeSpan elapsed) = await Loop(workers, duration, maxRequests, send, record: true);
        // Percentile indexes by rank, so the merged samples must be in ascending order first.
        Array.Sort(latencies);
        Print($"{name}.requests_per_second", latencies.Length / elapsed.TotalSeconds, "req/s", "0");
        Print($"{name}.p50", Percentile(latencies, 0.50), "ms", "0.000");
        Print($"{name}.p99", Percentile(latencies, 0.99), "ms", "0.000");
        if (failures > 0)
        {
            Print($"{name}.failures", failures, "requests", "0");
        }
        return (Percentile(latencies, 0.50), Percentile(latencies, 0.99));
    }

    public static void Print(string name, double value, string unit, string format = "0.###") =>
        Console.WriteLine($"{name}: {value.ToString(format, CultureInfo.InvariantCulture)} {unit}");

    /// <summary>
    /// Stops handing out requests at the deadline or after maxRequests, whichever comes first. An
    /// exception from send is not counted as a failure: it surfaces through Task.WhenAll and ends
    /// the run.
    /// </summary>
    private static async Task<(long[] Latencies, int Failures, TimeSpan Elapsed)> Loop(
        int workers, TimeSpan duration, int maxRequests, Func<int, long, Task<bool>> send, bool record)
    {
        long issued = 0;
        int failures = 0;
        var perWorker = new List<long>[workers];
        var watch = Stopwatch.StartNew();
        long deadline = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        await Task.WhenAll(Enumerable.Range(0, workers).Select(worker => Task.Run(async () =>
        {
            var mine = perWorker[worker] = new List<long>(4096);
            while (Stopwatch.GetTimestamp() < deadline)
            {
                // Numbers are unique across workers and start at 1; a worker that draws one above
                // the limit leaves without sending.
                long n = Interlocked.Increment(ref issued);
                if (n > maxRequests)
                {
                    break;
                }
                long started = Stopwatch.GetTimestamp();
                bool ok = await send(worker, n);
                long took = Stopwatch.GetTimestamp() - started;
                if (!ok)
                {
                    Interlocked.Increment(ref failures);
                }
                else if (record)
                {
                    // No lock is needed, since each worker appends to its own list and the lists
                    // are merged after all have finished.
                    mine.Add(took);
                }
            }
        })));
        // Requests in flight at the deadline still complete, so this can exceed the asked
        // duration; throughput divides by this real time.
        TimeSpan elapsed = watch.Elapsed;
        return (perWorker.SelectMany(l => l).ToArray(), failures, elapsed);
    }

    /// <summary>
    /// Nearest rank on ascending Stopwatch ticks, converted to milliseconds: with 150 samples, 0.99
    /// gives 148.5, rounded up to 149, so index 148. No samples gives NaN.
    /// </summary>
    private static double Percentile(long[] sorted, double fraction)
    {
        if (sorted.Length == 0)
        {
            return double.NaN;
        }
        int index = Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index] * 1000.0 / Stopwatch.Frequency;
    }
}
