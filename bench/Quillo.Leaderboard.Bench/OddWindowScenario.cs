using System.Diagnostics;
using System.Net;

namespace Quillo.Leaderboard.Bench;

/// <summary>
/// The game's rank requests (-1, -7, -3650) from many players while one client, from an address of its own, cycles
/// through odd windows as fast as it can: the players' p99 and failures, and how the cycler's requests were answered.
/// </summary>
internal static class OddWindowScenario
{
    public static async Task RunAsync(string engine, ServiceProcess service, HttpClient players, Seeder seeder, BenchSettings settings)
    {
        string name = $"{engine}.rank_under_odd_windows";
        using HttpClient cycler = ServiceProcess.CreateClient(service.Root, service.BaseAddress, 4, IPAddress.Parse("127.0.0.77"));
        using var stop = new CancellationTokenSource();
        long served = 0;
        long limited = 0;
        long unavailable = 0;
        string anyone = seeder.PlayerIds[0];
        Task cycling = Task.Run(async () =>
        {
            await Task.WhenAll(Enumerable.Range(0, 4).Select(async k =>
            {
                for (long n = k; !stop.IsCancellationRequested; n += 4)
                {
                    int days = -(36_500 - (int)(n % 36_000));
                    try
                    {
                        using HttpResponseMessage response = await cycler.GetAsync($"api/Tarkoes/{anyone}/Rank?addDay={days}", stop.Token);
                        await response.Content.ReadAsByteArrayAsync(stop.Token);
                        if (response.StatusCode == HttpStatusCode.TooManyRequests)
                        {
                            Interlocked.Increment(ref limited);
                        }
                        else if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
                        {
                            Interlocked.Increment(ref unavailable);
                        }
                        else
                        {
                            Interlocked.Increment(ref served);
                        }
                    }
                    catch (OperationCanceledException)
                    {
                        break;
                    }
                }
            }));
        });
        var watch = Stopwatch.StartNew();
        foreach (int days in BenchSettings.Windows)
        {
            string[] ranked = seeder.RankedWithin(-days);
            if (ranked.Length == 0)
            {
                continue;
            }
            var random = new ThreadLocal<Random>(() => new Random(Environment.CurrentManagedThreadId));
            await LoadRunner.RunAsync($"{name}_{-days}d", settings.Connections, settings.WarmUp, settings.CaseDuration, settings.MaxRequestsPerCase,
                async (_, _) =>
                {
                    using HttpResponseMessage response = await players.GetAsync($"api/Tarkoes/{ranked[random.Value!.Next(ranked.Length)]}/Rank?addDay={days}");
                    await response.Content.ReadAsByteArrayAsync();
                    return response.StatusCode == HttpStatusCode.OK;
                });
        }
        double seconds = watch.Elapsed.TotalSeconds;
        await stop.CancelAsync();
        await cycling;
        LoadRunner.Print($"{name}.cycler_served_per_second", served / seconds, "req/s", "0");
        LoadRunner.Print($"{name}.cycler_429_per_second", limited / seconds, "req/s", "0");
        LoadRunner.Print($"{name}.cycler_503_per_second", unavailable / seconds, "req/s", "0");
    }
}
