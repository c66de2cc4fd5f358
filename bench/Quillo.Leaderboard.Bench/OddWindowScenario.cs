using System.Diagnostics;
using System.Net;

namespace Quillo.Leaderboard.Bench;

/// <summary>
/// The game's rank requests (-1, -7, -3650) from many players while one client, from an address of its own, cycles
/// through odd windows of Rank as fast as it can; then the game's top-100 lists while it cycles Top100 windows: the
/// players' p99 and failures, and how the cycler's requests were answered.
/// </summary>
internal static class OddWindowScenario
{
    public static async Task RunAsync(string engine, ServiceProcess service, HttpClient players, Seeder seeder, BenchSettings settings)
    {
        await RunAsync($"{engine}.rank_under_odd_windows", service, settings,
            days => $"api/Tarkoes/{seeder.PlayerIds[0]}/Rank?addDay={days}",
            days => seeder.RankedWithin(-days) is { Length: > 0 } ranked
                ? () => $"api/Tarkoes/{ranked[Random.Shared.Next(ranked.Length)]}/Rank?addDay={days}"
                : null,
            players);
        await RunAsync($"{engine}.top100_under_odd_windows", service, settings,
            days => $"api/Tarkoes/Top100TarkoScore?addDay={days}",
            days => () => $"api/Tarkoes/Top100TarkoScore?addDay={days}",
            players);
    }

    /// <param name="cycled">The cycler's request for a window.</param>
    /// <param name="game">The players' requests for one of the game's windows; null when that window has nobody to ask for.</param>
    private static async Task RunAsync(string name, ServiceProcess service, BenchSettings settings,
        Func<int, string> cycled, Func<int, Func<string>?> game, HttpClient players)
    {
        using HttpClient cycler = ServiceProcess.CreateClient(service.Root, service.BaseAddress, 4, IPAddress.Parse("127.0.0.77"));
        using var stop = new CancellationTokenSource();
        long served = 0;
        long limited = 0;
        long unavailable = 0;
        Task cycling = Task.Run(async () =>
        {
            await Task.WhenAll(Enumerable.Range(0, 4).Select(async k =>
            {
                for (long n = k; !stop.IsCancellationRequested; n += 4)
                {
                    int days = -(36_500 - (int)(n % 36_000));
                    try
                    {
                        using HttpResponseMessage response = await cycler.GetAsync(cycled(days), stop.Token);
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
            if (game(days) is not { } next)
            {
                continue;
            }
            await LoadRunner.RunAsync($"{name}_{-days}d", settings.Connections, settings.WarmUp, settings.CaseDuration, settings.MaxRequestsPerCase,
                async (_, _) =>
                {
                    using HttpResponseMessage response = await players.GetAsync(next());
                    byte[] body = await response.Content.ReadAsByteArrayAsync();
                    return response.StatusCode == HttpStatusCode.OK && body.Length > 2;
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
