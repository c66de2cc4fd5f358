/*
 * Gives a test its own PostgreSQL schema. CreateAsync makes it over the admin connection and
 * derives a connection string that points there; DisposeAsync drops it over the admin connection
 * again, so users of the derived string should be finished by then.
 */
using Npgsql;

namespace Quillo.Leaderboard.Tests.Support;

/// <summary>A fresh schema per test, so tests sharing one server never see each other's rows.</summary>
public sealed class PostgresSchemaScope : IAsyncDisposable
{
    private readonly string _adminConnectionString;

    private PostgresSchemaScope(string adminConnectionString, string schema, string connectionString)
    {
        _adminConnectionString = adminConnectionString;
        Schema = schema;
        ConnectionString = connectionString;
    }

    public string Schema { get; }

    /// <summary>Connects with the fresh schema first on the search path.</summary>
    public string ConnectionString { get; }

    public static async Task<PostgresSchemaScope> CreateAsync(string adminConnectionString)
    {
        // The "N" format is 32 hex digits without hyphens, and the prefix starts with a letter, so
        // the name is valid unquoted in the SQL below, where an identifier cannot be a parameter.
        string schema = "lb_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(adminConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(adminConnectionString) { SearchPath = schema, MaxPoolSize = 20 };
        return new PostgresSchemaScope(adminConnectionString, schema, builder.ToString());
    }

    public async ValueTask DisposeAsync()
    {
        await using var connection = new NpgsqlConnection(_adminConnectionString);
        await connection.OpenAsync();
        // CASCADE is needed because the schema still holds the tables created in it.
        await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {Schema} CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }
}
