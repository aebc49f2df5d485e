using System.Runtime.CompilerServices;
using Velmaris.Server.Config;
using Velmaris.Server.Data;
using Velmaris.Server.Data.Postgres;
using Velmaris.Server.Data.Sqlite;

namespace Velmaris.Server;

/// <summary>Opens the database the settings name.</summary>
public static class Databases
{
    /// <summary>PostgreSQL when <see cref="ServerSettings.Postgres"/> is set, else the SQLite file of <see cref="ServerSettings.Database"/>.</summary>
    public static Db Connect(ServerSettings settings) =>
        string.IsNullOrWhiteSpace(settings.Postgres) ? new SqliteDb(settings.Database, Seconds(settings.DbLockTimeoutSeconds)) : ConnectPostgres(settings);

    private static TimeSpan Seconds(double s) => TimeSpan.FromSeconds(s);

    // Kept apart so that the embedded (SQLite) server never loads the PostgreSQL driver.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Db ConnectPostgres(ServerSettings settings) => new PostgresDb(settings.Postgres, Seconds(settings.DbLockTimeoutSeconds), Seconds(settings.DbStatementTimeoutSeconds));
}
