using System.Diagnostics;
using System.Net;
using Quillo.Leaderboard.Tests.Support;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

/// <summary>SQLite's write-ahead log stays under its limit while scores keep coming and lists keep being read.</summary>
public sealed class SqliteWalTests
{
    [Fact]
    public async Task Sustained_writes_with_readers_keep_the_log_under_its_limit_and_lose_nothing()
    {
        const long limit = 1024 * 1024;
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            CacheSeconds = 0,
            ExtraArgs = ["--Leaderboard:SqliteWalLimitMegabytes=1", "--Leaderboard:RankRefreshSeconds=0"],
        });
        string[] players = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => service.Client.RegisterAsync($"p{i}")));
        DateTimeOffset date = service.Clock.Now.AddMinutes(-1);
        string wal = service.SqlitePath + "-wal";
        long largest = 0;
        int stored = 0;
        var stop = Stopwatch.StartNew();
        // A count of scores, not a time: on a busy machine a few seconds may push too little through the log.
        const int Wanted = 3000;
        bool Going() => Volatile.Read(ref stored) < Wanted && stop.Elapsed < TimeSpan.FromSeconds(90);

        Task watch = Task.Run(async () =>
        {
            while (Going())
            {
                largest = Math.Max(largest, File.Exists(wal) ? new FileInfo(wal).Length : 0);
                await Task.Delay(2);
            }
        });
        // Readers hold snapshots on the log the whole time, as list builds do under load.
        Task[] readers = [.. Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            while (Going())
            {
                await service.Client.TopAsync(-3650);
            }
        }))];
        Task[] writers = [.. Enumerable.Range(0, 32).Select(w => Task.Run(async () =>
        {
            for (int n = 0; Going(); n++)
            {
                if ((await service.Client.AddScoreAsync(NewScoreId(), (w * 100_000) + n, date, players[n % players.Length])).Status == HttpStatusCode.Created)
                {
                    Interlocked.Increment(ref stored);
                }
            }
        }))];
        await Task.WhenAll([watch, .. readers, .. writers]);

        Assert.InRange(largest, 1, limit);
        Assert.Equal(stored + 0L, (await service.Store.CountAsync()).Scores);
        Assert.True(stored >= Wanted, $"only {stored} scores were sent in {stop.Elapsed.TotalSeconds:0} s: too little load to test the log");
    }
}
