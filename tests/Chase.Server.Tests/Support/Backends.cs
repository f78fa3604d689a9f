namespace Chase.Server.Tests.Support;

/// <summary>The storages every server test runs against. PostgreSQL runs only where CHASE_TEST_PG holds a connection string.</summary>
public static class Backends
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";
    public const string PostgresVariable = "CHASE_TEST_PG";

    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    public static TheoryData<string> All => new() { Sqlite, Postgres };

    /// <summary>Skips the running case when it needs PostgreSQL and none was started.</summary>
    public static void Require(string backend)
    {
        Skip.If(backend == Postgres && PostgresConnection is null,
            $"{PostgresVariable} is not set: no PostgreSQL to test against (source .ci/postgres.sh to start one)");
    }
}
