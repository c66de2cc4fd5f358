namespace Quillo.Leaderboard.Tests.Support;

public enum Engine
{
    Sqlite,
    Postgres,
}

public static class Engines
{
    public const string PostgresVariable = "QUILLO_TEST_POSTGRES";

    /// <summary>Every wire test runs once per engine.</summary>
    public static TheoryData<Engine> Both => new() { Engine.Sqlite, Engine.Postgres };

    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } value ? value : null;

    /// <summary>Skips a PostgreSQL case when no server was handed to the tests (./scripts/test.sh always hands one).</summary>
    public static void SkipIfUnavailable(Engine engine) =>
        Skip.If(engine == Engine.Postgres && PostgresConnectionString is null,
            $"{PostgresVariable} is not set, so the PostgreSQL case is skipped; ./scripts/test.sh starts a server and sets it.");
}
