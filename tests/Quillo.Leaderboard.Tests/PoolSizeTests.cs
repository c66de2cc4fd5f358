/*
 * Starts the service with a connection pool sized from the live PostgreSQL server's own limits,
 * and checks that start-up logs a warning when two instances would exceed them and stays silent
 * when they would not. The limit is read first, over a separate connection, because the pool size
 * is computed from it.
 */
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Quillo.Leaderboard.Tests.Support;

namespace Quillo.Leaderboard.Tests;

/// <summary>The start-up check of pool size × instances against what the PostgreSQL server allows.</summary>
public sealed class PoolSizeTests
{
    // Shares of what the server allows ordinary roles: just over and just at it, over two instances.
    [SkippableTheory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public async Task A_pool_too_large_for_the_server_across_the_expected_instances_is_warned_about(int overBy, bool warns)
    {
        Engines.SkipIfUnavailable(Engine.Postgres);
        int allowed;
        await using (var connection = new NpgsqlConnection(Engines.PostgresConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand(
                "SELECT current_setting('max_connections')::int - current_setting('superuser_reserved_connections')::int", connection);
            allowed = (int)(await command.ExecuteScalarAsync())!;
        }
        // Integer division keeps the silent case within the limit for odd values too: with 97
        // allowed, 48 × 2 = 96 fits, while 49 × 2 = 98 is warned about.
        int pool = allowed / 2 + overBy;
        var capture = new LogCapture();

        // The capture is registered before the host starts, so it receives what is logged during
        // start-up.
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            Engine = Engine.Postgres,
            ExtraArgs = [$"--Leaderboard:PostgresPoolSize={pool}", "--Leaderboard:ExpectedInstances=2"],
            Services = services => services.AddSingleton<Microsoft.Extensions.Logging.ILoggerProvider>(capture),
        });

        string[] warnings = capture.Lines.Where(l => l.Contains("max_connections", StringComparison.Ordinal)).ToArray();
        if (warns)
        {
            Assert.Contains($"{pool} connections × 2 instances = {pool * 2}", Assert.Single(warnings));
        }
        else
        {
            Assert.Empty(warnings);
        }
    }
}
