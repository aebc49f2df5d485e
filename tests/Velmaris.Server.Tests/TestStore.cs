using Dapper;
using Npgsql;

namespace Velmaris.Server.Tests;

/// <summary>
/// Where the server tests keep their data. Without settings, a SQLite file per fixture; with
/// <c>VELMARIS_TEST_POSTGRES</c> set to a connection string of a PostgreSQL server (for example
/// "Host=127.0.0.1;Port=5432;Username=postgres"), every fixture gets a database of its own on it, dropped
/// afterwards, and the whole suite runs against PostgreSQL.
/// </summary>
public static class TestStore
{
    public const string Variable = "VELMARIS_TEST_POSTGRES";

    /// <summary>The PostgreSQL server the suite runs against, or null for SQLite.</summary>
    public static string? Postgres => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } v ? v : null;

    /// <summary>A new empty database on the server; returns its connection string.</summary>
    public static string CreateDatabase()
    {
        var b = new NpgsqlConnectionStringBuilder(Postgres!);
        string name = "velmaris_test_" + Guid.NewGuid().ToString("N")[..16];
        using (var c = new NpgsqlConnection(Admin(b)))
        {
            c.Open();
            c.Execute("CREATE DATABASE " + name);
        }
        b.Database = name;
        return b.ConnectionString;
    }

    public static void DropDatabase(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        NpgsqlConnection.ClearAllPools();
        using var c = new NpgsqlConnection(Admin(b));
        c.Open();
        c.Execute("DROP DATABASE IF EXISTS " + b.Database + " WITH (FORCE)");
    }

    /// <summary>The same server's maintenance database, from which databases are made and dropped.</summary>
    private static string Admin(NpgsqlConnectionStringBuilder b) =>
        new NpgsqlConnectionStringBuilder(b.ConnectionString) { Database = "postgres", Pooling = false }.ConnectionString;
}

/// <summary>A test that needs a PostgreSQL server (several server processes on one database); skipped without one.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestStore.Postgres is null) Skip = "needs PostgreSQL: set " + TestStore.Variable;
    }
}
