/*
 * Starts two hosts on one PostgreSQL schema and sends the same 400 score ids to both at once. Each
 * post must be answered 201, yet the store may hold only one row per id, and the player's best
 * must be right when read through the second host.
 */
using System.Net;
using Quillo.Leaderboard.Tests.Support;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

/// <summary>Several service instances on one PostgreSQL database stay consistent.</summary>
public sealed class SharedPostgresTests
{
    [SkippableFact]
    public async Task Two_services_receiving_the_same_score_ids_at_once_store_each_score_once()
    {
        Engines.SkipIfUnavailable(Engine.Postgres);
        await using PostgresSchemaScope schema = await PostgresSchemaScope.CreateAsync(Engines.PostgresConnectionString!);
        // Given a connection string, a host does not create or drop a schema of its own; the scope
        // above owns it and drops it after the finally block has stopped both hosts.
        var settings = new ServiceHost.Settings { Engine = Engine.Postgres, PostgresConnectionString = schema.ConnectionString };
        // Both start together too, so both try to create the schema at the same moment.
        ServiceHost[] services = await Task.WhenAll(ServiceHost.StartAsync(settings), ServiceHost.StartAsync(settings));
        try
        {
            string user = await services[0].Client.RegisterAsync("shared");
            string[] ids = Enumerable.Range(0, 400).Select(_ => NewScoreId()).ToArray();
            DateTimeOffset date = DateTimeOffset.UtcNow.AddMinutes(-1);

            // Each id goes to both services, which makes 800 concurrent posts. The score is the
            // id's index, so the best is 399.
            HttpStatusCode[] statuses = await Task.WhenAll(ids.SelectMany((id, i) => services.Select(async service =>
                (await service.Client.AddScoreAsync(id, i, date, user)).Status)));

            Assert.All(statuses, s => Assert.Equal(HttpStatusCode.Created, s));
            Assert.Equal(ids.Length, (await services[1].Store.CountAsync()).Scores);
            Assert.Equal(ids.Length - 1, Assert.Single(await services[1].Client.TopAsync(-1)).Score);
        }
        finally
        {
            foreach (ServiceHost service in services)
            {
                await service.DisposeAsync();
            }
        }
    }
}
