using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using Velmaris.Server.Data.Sqlite;

namespace Velmaris.Server.Data.Postgres;

/// <summary>
/// Moves everything of a SQLite server database into an empty PostgreSQL one: players with their password
/// hashes and logins, inventories, results, orders, tickets and login limits, keeping every id, so that the
/// players go on where they were (their tokens stay valid) and new rows continue after the old ones. All in one
/// transaction: on any failure the PostgreSQL database stays as it was. Stop the servers on the file first.
/// </summary>
public static class MoveFromSqlite
{
    /// <summary>Tables the target rebuilds or keeps for itself.</summary>
    private static readonly HashSet<string> Skipped = new(StringComparer.OrdinalIgnoreCase) { "schema_steps", "score_counts", "board_moves" };

    /// <summary>Tables whose rows others point at go first.</summary>
    private static readonly string[] First = { "users", "results" };

    /// <summary>Copies <paramref name="sqliteFile"/> into <paramref name="target"/>; returns the rows per table.</summary>
    public static List<(string Table, long Rows)> Run(string sqliteFile, PostgresDb target)
    {
        if (!File.Exists(sqliteFile)) throw new FileNotFoundException("no such database file", sqliteFile);
        using var source = new SqliteDb(sqliteFile); // brings the file's schema up to date first
        using var from = (SqliteConnection)source.Open();
        var tables = from.Query<string>("SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'")
            .Where(t => !Skipped.Contains(t))
            .OrderBy(t => Array.IndexOf(First, t) is int i && i >= 0 ? i : First.Length).ThenBy(t => t, StringComparer.Ordinal)
            .ToList();

        return target.Write((dc, dtx) =>
        {
            var to = (NpgsqlConnection)dc;
            if (to.ExecuteScalar<long>("SELECT COUNT(*) FROM users", transaction: dtx) > 0)
                throw new InvalidOperationException("the PostgreSQL database already has players; the move needs an empty one");
            var moved = new List<(string, long)>();
            foreach (string table in tables)
            {
                // The target's columns that the file has too, with their types; generated ones fill themselves.
                var columns = to.Query<(string Name, string Type)>("""
                    SELECT column_name, data_type FROM information_schema.columns
                    WHERE table_schema = current_schema() AND table_name = @table AND is_identity = 'NO' AND is_generated = 'NEVER'
                    ORDER BY ordinal_position
                    """, new { table }, dtx).AsList();
                if (columns.Count == 0) continue; // a table the server no longer has
                var have = from.Query<string>("SELECT name FROM pragma_table_info(@table)", new { table }).ToHashSet(StringComparer.OrdinalIgnoreCase);
                // Identity columns are copied too: the ids must stay what they were.
                var ids = to.Query<string>("""
                    SELECT column_name FROM information_schema.columns
                    WHERE table_schema = current_schema() AND table_name = @table AND is_identity = 'YES'
                    """, new { table }, dtx).Where(have.Contains).ToList();
                var cols = ids.Select(n => (Name: n, Type: "bigint")).Concat(columns.Where(c => have.Contains(c.Name))).ToList();
                string list = string.Join(", ", cols.Select(c => Quote(c.Name)));
                long rows = 0;
                using (var read = from.CreateCommand())
                {
                    read.CommandText = $"SELECT {list} FROM {Quote(table)} ORDER BY rowid";
                    using var r = read.ExecuteReader();
                    using var w = to.BeginBinaryImport($"COPY {Quote(table)} ({list}) FROM STDIN (FORMAT BINARY)");
                    while (r.Read())
                    {
                        w.StartRow();
                        for (int i = 0; i < cols.Count; i++)
                        {
                            if (r.IsDBNull(i)) { w.WriteNull(); continue; }
                            switch (cols[i].Type)
                            {
                                case "bigint": w.Write(r.GetInt64(i), NpgsqlTypes.NpgsqlDbType.Bigint); break;
                                case "integer": w.Write(r.GetInt32(i), NpgsqlTypes.NpgsqlDbType.Integer); break;
                                case "bytea": w.Write((byte[])r.GetValue(i), NpgsqlTypes.NpgsqlDbType.Bytea); break;
                                default: w.Write(r.GetValue(i).ToString() ?? "", NpgsqlTypes.NpgsqlDbType.Text); break;
                            }
                        }
                        rows++;
                    }
                    w.Complete();
                }
                // New rows continue after the moved ones.
                foreach (string id in ids)
                    to.Execute($"SELECT setval(pg_get_serial_sequence(@table, @id), MAX({Quote(id)})) FROM {Quote(table)} HAVING MAX({Quote(id)}) > 0",
                        new { table, id }, dtx);
                moved.Add((table, rows));
            }
            to.Execute("SELECT setval('orders_paid_numbers', MAX(paid_seq)) FROM orders HAVING MAX(paid_seq) > 0", transaction: dtx);
            PostgresDb.RebuildScoreCounts(to, dtx);
            return moved;
        });
    }

    private static string Quote(string name) => "\"" + name.Replace("\"", "\"\"") + "\"";
}
