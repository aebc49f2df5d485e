/*
 * Serves stored runs for playback and deletes old ones. A read joins the stored drops with their
 * result and player, decides from that one row whether the caller may watch, and only then decodes
 * the drops. The sweep works apart from reads, deleting in batches through the database's write
 * path until a batch comes back short.
 */
using Dapper;
using Velmaris.Net;
using Velmaris.Server.Runs;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Data;

/// <summary>Stored runs in SQL.</summary>
internal sealed class SqlRuns : IRunStore
{
    private readonly SqlCore core;
    private Db db => core.Db;

    public SqlRuns(SqlCore core) => this.core = core;

    /// <summary>
    /// Dapper fills this by column name, so each property must match a column selected in Run;
    /// flags arrive as 0 or 1.
    /// </summary>
    private sealed class RunRow
    {
        public long record_id { get; set; }
        public long user_id { get; set; }
        public string skin { get; set; } = "";
        public long rules_version { get; set; }
        public long played_ms { get; set; }
        public byte[] drops { get; set; } = Array.Empty<byte>();
        public long score { get; set; }
        public long perfects { get; set; }
        public long max_combo { get; set; }
        public long duration_ms { get; set; }
        public long revived { get; set; }
        public long held { get; set; }
        public string username { get; set; } = "";
        public string nickname { get; set; } = "";
        public long name_twin { get; set; }
        public long best_score { get; set; }
        public long best_record_id { get; set; }
        public long banned { get; set; }
    }

    // Dapper.AOT 1.1 would read the drops (a byte array) as a list of values: Dapper maps this call.
    [DapperAot(false)]
    public Outcome<RunView> Run(long id, UserRow? caller)
    {
        using var c = db.Open();
        // Inner joins: a result recorded without stored drops yields no row and so reads as not
        // found.
        var r = c.QueryFirstOrDefault<RunRow>("""
            SELECT p.record_id, p.user_id, p.skin, p.rules_version, p.played_ms, p.drops,
                   r.score, r.perfects, r.max_combo, r.duration_ms, r.revived, r.held,
                   u.username, u.nickname, u.name_twin, u.best_score, u.best_record_id, u.banned
            FROM replays p JOIN results r ON r.id = p.record_id JOIN users u ON u.id = p.user_id
            WHERE p.record_id = @id
            """, new { id });
        // Shown on the board: the player's best, while they are on it. A held run is nobody's to watch.
        bool onBoard = r is not null && r.best_record_id == r.record_id && r.best_score > 0 && r.banned == 0;
        bool own = r is not null && caller is not null && caller.id == r.user_id;
        // Missing, held and not viewable get the same answer, so a caller cannot tell them apart;
        // held refuses even the run's own player.
        if (r is null || r.held != 0 || !(onBoard || own)) return Outcome<RunView>.Fail(Codes.NotFound, "这局录像不存在");
        // Built only so that ShownName forms the name as it does on the board.
        var shown = new UserRow { id = r.user_id, username = r.username, nickname = r.nickname, name_twin = r.name_twin };
        return Outcome<RunView>.Done(new RunView
        {
            id = r.record_id, nickname = shown.ShownName, skin = r.skin, score = r.score, perfects = r.perfects,
            max_combo = r.max_combo, duration_ms = r.duration_ms, revived = r.revived != 0, played_at = r.played_ms,
            rules_version = (int)r.rules_version, drops = DropCodec.Decode(r.drops),
        });
    }

    public async Task<int> Sweep()
    {
        // 86,400,000 ms is one day: a retention of 30 puts the cutoff 2,592,000,000 ms before now.
        long cutoff = core.Now().ToUnixTimeMilliseconds() - (long)(core.Settings.ReplayRetentionDays * 86_400_000);
        int removed = 0;
        while (true)
        {
            // Each batch is its own write, so other writes can get in between batches.
            int n = await db.WriteAsync((c, tx) => c.Execute(StoredRuns.SweepSql, new { cutoff, batch = StoredRuns.SweepBatch }, tx));
            removed += n;
            // A full batch may have left more behind; an exact multiple costs one extra pass that
            // removes 0.
            if (n < StoredRuns.SweepBatch) return removed;
        }
    }
}
