using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Quillo.Leaderboard;
using Quillo.Leaderboard.Storage;
using Quillo.Leaderboard.Tls;
using Quillo.Records;
using Quillo.Service;

namespace Quillo.Tests.Service;

/// <summary>The game's client against a real service whose storage stalls: refused scores stay pending and all arrive once later.</summary>
[Collection(ServiceRequestsCollection.Name)]
public sealed class StalledLeaderboardTests : IAsyncLifetime
{
    private readonly string _serviceFolder = Directory.CreateTempSubdirectory("quillo-lb-stall-").FullName;
    private WebApplication _service = null!;

    public async Task InitializeAsync()
    {
        _service = LeaderboardApp.Create(
        [
            $"--Leaderboard:DataFolder={_serviceFolder}",
            "--Leaderboard:Address=127.0.0.1",
            "--Leaderboard:Port=0",
            "--Leaderboard:RateLimitPermits=0",
            "--Leaderboard:Top100CacheSeconds=0",
            // The test's player scores moments after registering, faster than anyone can play.
            "--Leaderboard:CheckPlayTime=false",
            "--Leaderboard:RequestDeadlineSeconds=1",
            "--Leaderboard:WriteQueueLimit=2",
            // Twelve runs re-sending every pending score would pass the per-player limit: not what this test is about.
            "--Leaderboard:PlayerScoresPerMinute=0",
            "--Logging:LogLevel:Default=Warning",
            "--Logging:LogLevel:Microsoft.AspNetCore=Critical",
        ]);
        await _service.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _service.StopAsync();
        await _service.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_serviceFolder, recursive: true);
    }

    [Fact]
    public async Task Scores_refused_by_a_full_queue_stay_pending_and_each_is_stored_once_after_recovery()
    {
        var settings = new ServiceSettings
        {
            Url_Api = LeaderboardApp.Addresses(_service)[0].ToString(),
            TrustedRootCertificateFile = Path.Combine(_serviceFolder, ServiceCertificates.RootCertificateFile),
        };
        using var game = new ServiceHarness(settings);
        game.Records.UpdateUser(new PlayerProfile { Name = "Sara", TarkoName = "stalled" });
        game.RunUntilDone(game.Start(game.Server.CreateUser(game.Records._palyerProfile)));
        Assert.True(game.Records._palyerProfile.Upload, string.Join("\n", game.Log));

        // Another process holds the database's write lock while twelve runs end, each sending every pending score.
        await using (var other = new SqliteConnection($"Data Source={Path.Combine(_serviceFolder, "leaderboard.db")};Pooling=False"))
        {
            await other.OpenAsync();
            await using (SqliteCommand begin = other.CreateCommand())
            {
                begin.CommandText = "BEGIN IMMEDIATE";
                await begin.ExecuteNonQueryAsync();
            }
            for (int i = 0; i < 12; i++)
            {
                game.Records.AddScore(100 + i);
            }
            game.RunUntil(() => game.Owner.Engine.Tasks.RunningCount == 0);
            Assert.All(game.Records.GetAllScore(), s => Assert.False(s.Upload));
            Assert.Contains("request.responseCode:503", game.Log);
        }

        // Each later attempt (a finished run, the next start) sends what is still pending.
        for (int attempt = 0; attempt < 20 && game.Records.GetAllScore().Any(s => !s.Upload); attempt++)
        {
            await Task.Delay(200);
            game.Records.UpoadLoacalScore();
            game.RunUntil(() => game.Owner.Engine.Tasks.RunningCount == 0);
        }

        Assert.All(game.Records.GetAllScore(), s => Assert.True(s.Upload, string.Join("\n", game.Log)));
        IScoreStore store = _service.Services.GetRequiredService<IScoreStore>();
        Assert.Equal(12, (await store.CountAsync()).Scores);
        Assert.Equal(111, Assert.Single(await store.TopAsync(DateTimeOffset.UtcNow.AddDays(-1), 100, CancellationToken.None)).Score);
    }
}
