using System.Buffers.Binary;
using System.Text;
using Velmaris.Engine.Render;
using Velmaris.Net;
using Velmaris.Rules;

namespace Velmaris.Game;

/// <summary>
/// A recorded run as a file: who played it, in which skin, when, what it scored, and its drops, from
/// which the world plays the run again slab for slab (<see cref="ReplayCursor"/>).
///
/// <para><b>The format</b> (version 1). All integers are little-endian; a varint is an unsigned LEB128
/// number (7 bits a byte, low bits first, high bit set on every byte but the last, at most 10 bytes, no
/// value above what its field holds); a text is a varint byte count followed by that many bytes of UTF-8.</para>
/// <code>
///   bytes   field
///   4       magic "VMRP" (56 4D 52 50)
///   1       format version: 1
///   varint  rules version (<see cref="StackRules.Version"/> of the build that played the run)
///   text    skin code, at most 64 bytes ("skin_classic")
///   text    the player's shown name, at most 256 bytes (may be empty)
///   varint  score            } as the run ended and the server ranked it;
///   varint  perfect drops    } each at most 2^31 − 1
///   varint  maximum combo    }
///   8       played at: signed milliseconds since 1970-01-01T00:00:00Z
///   varint  number of drops n, at most 2^20
///   n ×     a drop:
///     4       the slab's offset from the top slab's centre along its axis, IEEE-754 single
///             precision bits (finite, within ±1.6, the sliding range)
///     varint  (ms − previous ms) × 2 + revive: the play-clock time in milliseconds as a step from the
///             previous drop's (from 0 for the first), and 1 when a revive came just before the drop
///   4       CRC-32 (ISO 3309, as zlib computes it) of every byte before it
/// </code>
/// <para>A drop takes 5 bytes when it follows the previous one within 63 ms, 6 bytes within 8.19 s (nearly
/// every drop of a run) and 7 bytes within 17 minutes: a 100-slab run is a file of about 650 bytes.
/// Nothing follows the checksum. A reader refuses, with a <see cref="ReplayFileException"/>: a wrong magic,
/// a cut-short, altered or over-long file, and any value out of its range (damaged); a later format version or
/// later rules (too new); earlier rules, which would land the drops differently (too old). The bytes travel in
/// JSON or a link as standard base64 (<see cref="ToBase64"/>).</para>
/// </summary>
public sealed class ReplayFile
{
    /// <summary>The format this build writes and the newest it reads.</summary>
    public const int FormatVersion = 1;

    public const int MaxSkinCodeBytes = 64;
    public const int MaxNameBytes = 256;
    public const int MaxDrops = 1 << 20;

    /// <summary>The largest file the format allows (every field at its longest).</summary>
    public const int MaxFileBytes = 4 + 1 + 10 + 2 + MaxSkinCodeBytes + 2 + MaxNameBytes + 3 * 5 + 8 + 3 + MaxDrops * (4 + 10) + 4;

    private static ReadOnlySpan<byte> Magic => "VMRP"u8;

    /// <summary>The rules the run was played under.</summary>
    public int RulesVersion { get; init; } = StackRules.Version;

    public string SkinCode { get; init; } = SkinPalette.DefaultCode;

    /// <summary>The name the player is shown under (on the leaderboard); may be empty.</summary>
    public string PlayerName { get; init; } = "";

    /// <summary>The score, perfect drops and maximum combo the run is known by; its replay must reach the same.</summary>
    public int Score { get; init; }
    public int Perfects { get; init; }
    public int MaxCombo { get; init; }

    /// <summary>When the run was played, to the millisecond.</summary>
    public DateTimeOffset PlayedAt { get; init; }

    /// <summary>The run's drops in the order they were played.</summary>
    public IReadOnlyList<RunDrop> Drops { get; init; } = Array.Empty<RunDrop>();

    /// <summary>The replay of a finished run as the world summed it up.</summary>
    public static ReplayFile FromRun(RunStats run, string skinCode, string playerName, DateTimeOffset playedAt) => new()
    {
        SkinCode = skinCode,
        PlayerName = playerName,
        Score = run.score,
        Perfects = run.perfects,
        MaxCombo = run.maxCombo,
        PlayedAt = playedAt,
        Drops = run.drops.ToArray(),
    };

    /// <summary>
    /// The replay of a stored run as the server sends it (<c>GET /api/v1/runs/{id}</c>), to reach
    /// <paramref name="expectedScore"/>, the score its board row shows. What a file could not hold (drops out of
    /// the sliding range or of time order, counts out of range) is refused as damage, and other rules as too new
    /// or too old, exactly as when the same run is read from a file.
    /// </summary>
    public static ReplayFile FromRunView(RunView run, long expectedScore)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (expectedScore is < 0 or > int.MaxValue || run.perfects is < 0 or > int.MaxValue || run.max_combo is < 0 or > int.MaxValue)
            throw Damaged("counts out of range");
        var drops = new RunDrop[run.drops?.Count ?? 0];
        for (int i = 0; i < drops.Length; i++)
        {
            var d = run.drops![i] ?? throw Damaged($"drop {i} missing");
            drops[i] = new RunDrop(d.offset, d.ms, d.revive);
        }
        long at = Math.Clamp(run.played_at, 0, DateTimeOffset.MaxValue.ToUnixTimeMilliseconds());
        var file = new ReplayFile
        {
            RulesVersion = run.rules_version,
            SkinCode = string.IsNullOrEmpty(run.skin) ? SkinPalette.DefaultCode : run.skin,
            PlayerName = run.nickname ?? "",
            Score = (int)expectedScore,
            Perfects = (int)run.perfects,
            MaxCombo = (int)run.max_combo,
            PlayedAt = DateTimeOffset.FromUnixTimeMilliseconds(at),
            Drops = drops,
        };
        byte[] bytes;
        try { bytes = file.ToBytes(); }
        catch (ArgumentException e) { throw Damaged(e.Message); }
        // Read back as a file would be: the same checks of versions and ranges, one way of refusing.
        return FromBytes(bytes);
    }

    // ---- writing ----

    /// <summary>
    /// Writes the file to <paramref name="stream"/>. A field the format cannot hold (a text too long, a negative
    /// count, drops out of time order or outside the sliding range) is an <see cref="ArgumentException"/>.
    /// </summary>
    public void Write(Stream stream) => stream.Write(ToBytes());

    /// <summary>The file's bytes.</summary>
    public byte[] ToBytes()
    {
        var skin = Utf8(SkinCode, MaxSkinCodeBytes, nameof(SkinCode));
        var name = Utf8(PlayerName, MaxNameBytes, nameof(PlayerName));
        if (RulesVersion < 0) throw new ArgumentException("the rules version is negative", nameof(RulesVersion));
        if (Score < 0 || Perfects < 0 || MaxCombo < 0) throw new ArgumentException("score, perfects and combo are counts, never negative");
        if (Drops.Count > MaxDrops) throw new ArgumentException($"{Drops.Count} drops, more than {MaxDrops}", nameof(Drops));

        var w = new MemoryStream(64 + skin.Length + name.Length + Drops.Count * 6);
        w.Write(Magic);
        w.WriteByte(FormatVersion);
        Varint(w, (ulong)RulesVersion);
        Text(w, skin);
        Text(w, name);
        Varint(w, (ulong)Score);
        Varint(w, (ulong)Perfects);
        Varint(w, (ulong)MaxCombo);
        Span<byte> eight = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(eight, PlayedAt.ToUnixTimeMilliseconds());
        w.Write(eight);
        Varint(w, (ulong)Drops.Count);
        long last = 0;
        for (int i = 0; i < Drops.Count; i++)
        {
            var d = Drops[i];
            if (!(MathF.Abs(d.Offset) <= StackRules.Range))
                throw new ArgumentException($"drop {i}: offset {d.Offset} lies outside the sliding range", nameof(Drops));
            if (d.Ms < last) throw new ArgumentException($"drop {i}: {d.Ms} ms is before the drop before it ({last} ms)", nameof(Drops));
            BinaryPrimitives.WriteSingleLittleEndian(eight, d.Offset);
            w.Write(eight[..4]);
            ulong step = (ulong)(d.Ms - last);
            if (step > ulong.MaxValue >> 1) throw new ArgumentException($"drop {i}: a step of {step} ms", nameof(Drops));
            Varint(w, step << 1 | (d.AfterRevive ? 1ul : 0ul));
            last = d.Ms;
        }
        uint crc = PngWriter.Crc32(w.GetBuffer().AsSpan(0, (int)w.Length));
        BinaryPrimitives.WriteUInt32LittleEndian(eight, crc);
        w.Write(eight[..4]);
        return w.ToArray();
    }

    /// <summary>The file's bytes as standard base64 (for JSON and links).</summary>
    public string ToBase64() => Convert.ToBase64String(ToBytes());

    private static byte[] Utf8(string? s, int max, string field)
    {
        var b = Encoding.UTF8.GetBytes(s ?? "");
        if (b.Length > max) throw new ArgumentException($"{field} takes {b.Length} bytes, more than {max}", field);
        return b;
    }

    private static void Text(Stream w, byte[] b)
    {
        Varint(w, (ulong)b.Length);
        w.Write(b);
    }

    private static void Varint(Stream w, ulong v)
    {
        while (v >= 0x80)
        {
            w.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        w.WriteByte((byte)v);
    }

    // ---- reading ----

    /// <summary>
    /// Reads a file from <paramref name="stream"/> (to its end); a file that cannot be played is a
    /// <see cref="ReplayFileException"/> whose message says so in the player's words.
    /// </summary>
    public static ReplayFile Read(Stream stream)
    {
        var buf = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buf.Write(chunk, 0, n);
            if (buf.Length > MaxFileBytes) throw Damaged("longer than any replay");
        }
        return FromBytes(buf.GetBuffer().AsSpan(0, (int)buf.Length));
    }

    /// <summary>Reads a file from its base64 form (<see cref="ToBase64"/>); text that is not base64 counts as damaged.</summary>
    public static ReplayFile FromBase64(string? text)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text ?? ""); }
        catch (FormatException) { throw Damaged("not base64"); }
        return FromBytes(bytes);
    }

    /// <summary>Reads a file from its bytes; see <see cref="Read"/>.</summary>
    public static ReplayFile FromBytes(ReadOnlySpan<byte> file)
    {
        if (file.Length > MaxFileBytes) throw Damaged("longer than any replay");
        if (file.Length < Magic.Length + 1 || !file[..Magic.Length].SequenceEqual(Magic)) throw Damaged("no replay magic");
        int format = file[Magic.Length];
        // A later format may lay out everything after its version differently, the checksum too.
        if (format > FormatVersion) throw new ReplayFileException(ReplayFileProblem.TooNew, $"format {format}, newest known {FormatVersion}");
        if (format < 1) throw Damaged($"format {format}");
        if (file.Length < Magic.Length + 1 + 4) throw Damaged("cut short");
        var body = file[..^4];
        if (BinaryPrimitives.ReadUInt32LittleEndian(file[^4..]) != PngWriter.Crc32(body)) throw Damaged("checksum");

        var r = new Reader(body, Magic.Length + 1);
        int rules = r.Int("rules version");
        if (rules > StackRules.Version) throw new ReplayFileException(ReplayFileProblem.TooNew, $"rules {rules}, newest known {StackRules.Version}");
        if (rules < StackRules.Version) throw new ReplayFileException(ReplayFileProblem.TooOld, $"rules {rules}, these are {StackRules.Version}");
        string skin = r.Text(MaxSkinCodeBytes, "skin code");
        string name = r.Text(MaxNameBytes, "name");
        int score = r.Int("score"), perfects = r.Int("perfects"), combo = r.Int("max combo");
        long at = r.Int64();
        if (at < DateTimeOffset.MinValue.ToUnixTimeMilliseconds() || at > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds())
            throw Damaged("played-at out of range");
        int count = r.Int("drop count");
        // Each drop takes at least 5 bytes: a count beyond what is left is damage, not a reason to allocate.
        if (count > MaxDrops || count > r.Left / 5) throw Damaged($"{count} drops in {r.Left} bytes");
        var drops = new RunDrop[count];
        long ms = 0;
        for (int i = 0; i < count; i++)
        {
            float offset = r.Single();
            if (!(MathF.Abs(offset) <= StackRules.Range)) throw Damaged($"drop {i} offset {offset}");
            ulong v = r.Varint("drop time");
            ulong step = v >> 1;
            if (step > (ulong)(long.MaxValue - ms)) throw Damaged($"drop {i} time");
            ms += (long)step;
            drops[i] = new RunDrop(offset, ms, (v & 1) != 0);
        }
        if (r.Left != 0) throw Damaged($"{r.Left} bytes after the drops");
        return new ReplayFile
        {
            RulesVersion = rules, SkinCode = skin, PlayerName = name,
            Score = score, Perfects = perfects, MaxCombo = combo,
            PlayedAt = DateTimeOffset.FromUnixTimeMilliseconds(at),
            Drops = drops,
        };
    }

    private static ReplayFileException Damaged(string detail) => new(ReplayFileProblem.Damaged, detail);

    /// <summary>Reads the fields of a checked body in order; running past its end is damage.</summary>
    private ref struct Reader(ReadOnlySpan<byte> data, int at)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int at = at;

        public readonly int Left => data.Length - at;

        private ReadOnlySpan<byte> Take(int n, string what)
        {
            if (n > Left) throw Damaged("cut short in the " + what);
            var s = data.Slice(at, n);
            at += n;
            return s;
        }

        public ulong Varint(string what)
        {
            ulong v = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                byte b = Take(1, what)[0];
                ulong bits = (ulong)(b & 0x7F);
                if (shift == 63 && bits > 1) throw Damaged(what + " overflows");
                v |= bits << shift;
                if ((b & 0x80) == 0) return v;
            }
            throw Damaged(what + " overflows");
        }

        public int Int(string what)
        {
            ulong v = Varint(what);
            if (v > int.MaxValue) throw Damaged(what + " too large");
            return (int)v;
        }

        public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8, "played-at"));

        public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Take(4, "drop offset"));

        public string Text(int max, string what)
        {
            int n = Int(what);
            if (n > max) throw Damaged(what + " too long");
            var bytes = Take(n, what);
            try { return new UTF8Encoding(false, true).GetString(bytes); }
            catch (DecoderFallbackException) { throw Damaged(what + " is not UTF-8"); }
        }
    }
}
