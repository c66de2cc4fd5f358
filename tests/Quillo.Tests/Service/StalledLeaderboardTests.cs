using System.Data.Common;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Quillo.Leaderboard;
using Quillo.Leaderboard.Storage;
using Quillo.Leaderboard.Tls;
using Quillo.Records;
using Quillo.Service;

namespace Quillo.Tests.Service;

/// <summary>The game's client against a real service whose storage stalls: refused scores stay pending and all arrive once later.</summary>
public sealed class StalledLeaderboardTests
{
    private const string PostgresVariable = "QUILLO_TEST_POSTGRES";

    /// <summary>
    /// One run per storage engine; the names are compared as plain text throughout the test, and
    /// the PostgreSQL run needs a server while the SQLite one does not.
    /// </summary>
    public static TheoryData<string> Engines => new() { "sqlite", "postgres" };

    [SkippableTheory]
    [MemberData(nameof(Engines))]
    public async Task Scores_refused_by_a_full_queue_stay_pending_and_each_is_stored_once_after_recovery(string engine)
    {
        string? server = Environment.GetEnvironmentVariable(PostgresVariable);
        Skip.If(engine == "postgres" && string.IsNullOrEmpty(server), $"{PostgresVariable} is not set; ./scripts/test.sh starts a server and sets it.");
        string folder = Directory.CreateTempSubdirectory("quillo-lb-stall-").FullName;
        string schema = "stall_" + Guid.NewGuid().ToString("N");
        string postgres = "";
        if (engine == "postgres")
        {
            await ExecuteAsync(server!, $"CREATE SCHEMA {schema}");
            postgres = new NpgsqlConnectionStringBuilder(server) { SearchPath = schema, MaxPoolSize = 20 }.ToString();
        }
        WebApplication service = LeaderboardApp.Create(
        [
            $"--Leaderboard:DataFolder={folder}",
            $"--Leaderboard:Postgres={postgres}",
            "--Leaderboard:Address=127.0.0.1",
            "--Leaderboard:Port=0",
            // Bare scores, ranked as they come: these runs upload no replays.
            "--Leaderboard:RequireReplay=false",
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
        await service.StartAsync();
        try
        {
            var settings = new ServiceSettings
            {
                Url_Api = LeaderboardApp.Addresses(service)[0].ToString(),
                TrustedRootCertificateFile = Path.Combine(folder, ServiceCertificates.RootCertificateFile),
            };
            using var game = new ServiceHarness(settings);
            game.Records.UpdateUser(new PlayerProfile { Name = "Sara", TarkoName = "stalled" });
            game.RunUntilDone(game.Start(game.Server.CreateUser(game.Records._palyerProfile)));
            Assert.True(game.Records._palyerProfile.Upload, string.Join("\n", game.Log));

            // Another process holds the storage's lock while twelve runs end, each sending every pending score.
            await using (DbConnection other = await LockAsync(engine, folder, postgres))
            {
                for (int i = 0; i < 12; i++)
                {
                    game.Records.AddScore(100 + i);
                }
                game.RunUntilIdle();
                Assert.All(game.Records.GetAllScore(), s => Assert.False(s.Upload));
                Assert.Contains("request.responseCode:503", game.Log);
            }

            // Each later attempt (a finished run, the next start) sends what is still pending.
            for (int attempt = 0; attempt < 20 && game.Records.GetAllScore().Any(s => !s.Upload); attempt++)
            {
                await Task.Delay(200);
                game.Records.UpoadLoacalScore();
                game.RunUntilIdle();
            }

            Assert.All(game.Records.GetAllScore(), s => Assert.True(s.Upload, string.Join("\n", game.Log)));
            IScoreStore store = service.Services.GetRequiredService<IScoreStore>();
            Assert.Equal(12, (await store.CountAsync()).Scores);
            Assert.Equal(111, Assert.Single(await store.TopAsync(DateTimeOffset.UtcNow.AddDays(-1), 100, CancellationToken.None)).Score);
        }
        finally
        {
            await service.StopAsync();
            await service.DisposeAsync();
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
            if (engine == "postgres")
            {
                await ExecuteAsync(server!, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
            }
        }
    }

    // SQLite's write lock taken by a second connection, or PostgreSQL's tables locked as a migration run by hand would.
    private static async Task<DbConnection> LockAsync(string engine, string folder, string postgres)
    {
        // Pooling is off so that disposing really closes the connection instead of handing it back
        // to a pool.
        DbConnection connection = engine == "sqlite"
            ? new SqliteConnection($"Data Source={Path.Combine(folder, "leaderboard.db")};Pooling=False")
            : new NpgsqlConnection(new NpgsqlConnectionStringBuilder(postgres) { Pooling = false }.ToString());
        await connection.OpenAsync();
        await using DbCommand command = connection.CreateCommand();
        // Disposing the connection ends the transaction and lets go of the lock.
        command.CommandText = engine == "sqlite" ? "BEGIN IMMEDIATE" : "BEGIN; LOCK TABLE scores, users IN ACCESS EXCLUSIVE MODE";
        // Both statements take their lock at once rather than at a first write, so the storage is
        // already blocked when the caller gets the connection.
        await command.ExecuteNonQueryAsync();
        return connection;
    }

    /// <summary>
    /// Uses the plain server string on a connection of its own, because the schema does not exist
    /// yet when it is created.
    /// </summary>
    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
