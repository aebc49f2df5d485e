using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using Velmaris.Server.Runs;

namespace Velmaris.ServerLoad;

/// <summary>
/// What the results and their stored runs take in the database after the cases: rows, bytes on disk (tables with
/// their indexes) and the bytes per row, so that the cost of keeping a run's drops can be read beside a result's.
/// </summary>
/// <remarks>
/// PostgreSQL tells each table's size; SQLite (built without its dbstat table) is measured by what the file shrinks
/// by when the stored runs, then the results, are deleted and the file vacuumed, so this runs last on its database.
/// </remarks>
internal static class Sizes
{
    public static void Report(Target t)
    {
        using DbConnection c = t.Postgres is null ? new SqliteConnection("Data Source=" + t.File) : new NpgsqlConnection(t.Postgres);
        c.Open();
        long drops = 0, blobBytes = 0;
        foreach (byte[] blob in c.Query<byte[]>("SELECT drops FROM replays"))
        {
            drops += DropCodec.Decode(blob).Count;
            blobBytes += blob.Length;
        }
        long results = c.ExecuteScalar<long>("SELECT COUNT(*) FROM results"), replays = c.ExecuteScalar<long>("SELECT COUNT(*) FROM replays");
        long resultBytes, replayBytes;
        if (t.Postgres is null)
        {
            long Size()
            {
                c.Execute("VACUUM");
                return c.ExecuteScalar<long>("SELECT page_count * page_size FROM pragma_page_count, pragma_page_size");
            }
            long all = Size();
            c.Execute("DELETE FROM replays");
            long withoutRuns = Size();
            c.Execute("DELETE FROM results");
            replayBytes = all - withoutRuns;
            resultBytes = withoutRuns - Size();
        }
        else
        {
            c.Execute("VACUUM ANALYZE results");
            c.Execute("VACUUM ANALYZE replays");
            resultBytes = c.ExecuteScalar<long>("SELECT pg_total_relation_size('results')");
            replayBytes = c.ExecuteScalar<long>("SELECT pg_total_relation_size('replays')");
        }
        static double Per(long bytes, long rows) => rows > 0 ? bytes / (double)rows : 0;
        Console.WriteLine($"  {t.Name} results: {results:N0} rows, {resultBytes / 1048576.0:0.0} MiB, {Per(resultBytes, results):0} bytes per row");
        Console.WriteLine($"  {t.Name} stored runs: {replays:N0} rows, {replayBytes / 1048576.0:0.0} MiB, {Per(replayBytes, replays):0} bytes per row; "
            + $"{Per(drops, replays):0.0} drops per run, drops {Per(blobBytes, drops):0.00} bytes each in the blob");
    }
}
