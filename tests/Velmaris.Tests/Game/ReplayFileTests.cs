/*
 * Exercises ReplayFile by round trips, by damaging its bytes and by handing it values it must
 * refuse to write. The damage tests start from the bytes of Sample; FirstDropAt finds where its
 * drops begin, and Patch and Splice make altered copies. Resealed then puts a matching checksum on
 * such a copy, so that the refusal has to come from the check of the contents; without it the
 * checksum would hide those checks. AssertSame and Refused state the two outcomes, and one test
 * records a run in a WorldHost to measure the size of a drop.
 */
using Velmaris.Texts;
using System.Buffers.Binary;
using Velmaris.Engine.Render;
using Velmaris.Engine.Scene;
using Velmaris.Game;
using Velmaris.Rules;
using Xunit.Abstractions;

namespace Velmaris.Tests.Game;

/// <summary>
/// The replay file: what is written is read back to the bit; a damaged, cut-short or hostile file, or one
/// from a newer game, is refused with the player's message and never with any other error.
/// </summary>
public sealed class ReplayFileTests(ITestOutputHelper output)
{
    /// <summary>
    /// The 123 ms are there so that a format keeping whole seconds would fail the round trip.
    /// </summary>
    private static readonly DateTimeOffset PlayedAt = new(2026, 12, 31, 23, 59, 58, 123, TimeSpan.Zero);

    /// <summary>A file with every kind of value: a revive, a long pause, the range's ends, a negative zero and a tiny offset.</summary>
    private static ReplayFile Sample() => new()
    {
        SkinCode = "skin_sakura",
        PlayerName = "阿星 <b>★</b>",
        Score = 123_456,
        Perfects = 77,
        MaxCombo = 9,
        PlayedAt = PlayedAt,
        Drops =
        [
            new(0.0123f, 1187), new(-0.25f, 1187), new(StackRules.Range, 2400), new(-StackRules.Range, 2400, true),
            new(-0f, 3_000_000), new(1e-30f, 3_000_062), new(0.5999999f, 3_000_063, true),
        ],
    };

    private static void AssertSame(ReplayFile want, ReplayFile got)
    {
        Assert.Equal((want.RulesVersion, want.SkinCode, want.PlayerName, want.Score, want.Perfects, want.MaxCombo, want.PlayedAt),
            (got.RulesVersion, got.SkinCode, got.PlayerName, got.Score, got.Perfects, got.MaxCombo, got.PlayedAt));
        // Comes before the loop, which indexes both lists by the length of the wanted one.
        Assert.Equal(want.Drops.Count, got.Drops.Count);
        // Offsets are compared as raw bits because == takes -0 and 0 for equal, and the sample
        // holds a negative zero whose sign must survive.
        for (int i = 0; i < want.Drops.Count; i++)
            Assert.True(BitConverter.SingleToInt32Bits(want.Drops[i].Offset) == BitConverter.SingleToInt32Bits(got.Drops[i].Offset)
                && want.Drops[i].Ms == got.Drops[i].Ms && want.Drops[i].AfterRevive == got.Drops[i].AfterRevive,
                $"drop {i}: wrote {want.Drops[i]}, read {got.Drops[i]}");
    }

    /// <summary>
    /// Assert.Throws accepts this exact type only, so an IndexOutOfRangeException or the like from
    /// the parser fails the test too.
    /// </summary>
    private static ReplayFileException Refused(byte[] bytes) => Assert.Throws<ReplayFileException>(() => ReplayFile.FromBytes(bytes));

    /// <summary>The bytes with their checksum made right again, so that only what was changed in them is wrong.</summary>
    private static byte[] Resealed(byte[] bytes)
    {
        // The checksum is the last four bytes, little-endian, over everything before them. It is
        // written into the array passed in, which must hold at least four bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), PngWriter.Crc32(bytes.AsSpan(0, bytes.Length - 4)));
        return bytes;
    }

    [Fact]
    public void What_is_written_is_read_back_to_the_bit_through_a_stream_bytes_and_base64()
    {
        var file = Sample();
        var stream = new MemoryStream();
        file.Write(stream);
        // Write leaves the stream at its end; without the rewind Read would find nothing.
        stream.Position = 0;
        AssertSame(file, ReplayFile.Read(stream));
        AssertSame(file, ReplayFile.FromBase64(file.ToBase64()));
        Assert.Equal(stream.ToArray(), file.ToBytes());
        Assert.Equal("VMRP"u8.ToArray(), file.ToBytes()[..4]);

        // The smallest case: no drops, a name of length zero and a time of zero milliseconds.
        var empty = new ReplayFile { PlayerName = "", PlayedAt = DateTimeOffset.FromUnixTimeMilliseconds(0) };
        AssertSame(empty, ReplayFile.FromBytes(empty.ToBytes()));
    }

    [Fact]
    public void A_recorded_autopilot_run_takes_six_bytes_a_drop()
    {
        using var w = new WorldHost();
        var bot = AutoPlayer.Attach(new SceneObject("Bot"));
        bot.RunLength = 60;
        bot.CutChance = 0.4f;
        // Stops after 18,000 frames even if the run never ends, so a stuck run cannot hang the
        // test.
        for (int i = 0; i < 60 * 300 && w.Game.CurrentState != StackGame.State.Over; i++) w.Host.Step(WorldHost.Frame);
        var run = w.Game.CurrentStats();
        Assert.True(run.drops.Length > 60, $"{run.drops.Length} drops");

        var file = ReplayFile.FromRun(run, SkinPalette.DefaultCode, "player01", PlayedAt);
        // The same file without its drops: subtracting its size leaves what the drops themselves
        // take.
        var header = new ReplayFile { SkinCode = file.SkinCode, PlayerName = file.PlayerName, Score = file.Score,
            Perfects = file.Perfects, MaxCombo = file.MaxCombo, PlayedAt = PlayedAt };
        int bytes = file.ToBytes().Length, headerBytes = header.ToBytes().Length;
        double perDrop = (double)(bytes - headerBytes) / run.drops.Length;
        output.WriteLine($"{run.drops.Length} drops: {bytes} bytes, of them {headerBytes} without drops; {perDrop:0.00} bytes a drop");
        // An offset takes four bytes and the time one or two, hence between five and six a drop.
        Assert.InRange(perDrop, 5.0, 6.0);
        AssertSame(file, ReplayFile.FromBytes(file.ToBytes()));
    }

    [Fact]
    public void A_file_from_a_newer_format_or_newer_or_older_rules_is_refused_with_its_reason()
    {
        var newerFormat = Sample().ToBytes();
        // Byte 4 is the format version, straight after the four bytes of the magic.
        newerFormat[4] = ReplayFile.FormatVersion + 1;
        var e = Refused(newerFormat); // the checksum of a newer format is not ours to check
        Assert.Equal((ReplayFileProblem.TooNew, TextId.ReplayFileTooNew), (e.Problem, e.TextId));

        // ToBytes writes the rules version it is given and seals the file, so here the version is
        // the only thing to refuse.
        var newerRules = new ReplayFile { RulesVersion = StackRules.Version + 1, Drops = Sample().Drops }.ToBytes();
        Assert.Equal(ReplayFileProblem.TooNew, Refused(newerRules).Problem);

        var olderRules = new ReplayFile { RulesVersion = StackRules.Version - 1, Drops = Sample().Drops }.ToBytes();
        e = Refused(olderRules);
        Assert.Equal((ReplayFileProblem.TooOld, TextId.ReplayFileTooOld), (e.Problem, e.TextId));
    }

    [Fact]
    public void A_file_cut_short_anywhere_or_with_any_bit_flipped_or_a_wrong_magic_is_refused_as_damaged()
    {
        var good = Sample().ToBytes();
        // Runs from the empty file to one that lacks just its last byte.
        for (int n = 0; n < good.Length; n++)
        {
            var e = Refused(good[..n]);
            Assert.True(e.Problem == ReplayFileProblem.Damaged, $"cut to {n} bytes: {e.Problem}");
            Assert.Equal(TextId.ReplayFileDamaged, e.TextId);
        }
        for (int i = 0; i < good.Length; i++)
            for (int bit = 0; bit < 8; bit++)
            {
                // A fresh copy for each flip, so that exactly one bit differs from the good file.
                var bad = (byte[])good.Clone();
                bad[i] ^= (byte)(1 << bit);
                var e = Refused(bad);
                // Only the format byte can turn into a newer format's.
                var want = i == 4 && bad[4] > ReplayFile.FormatVersion ? ReplayFileProblem.TooNew : ReplayFileProblem.Damaged;
                Assert.True(e.Problem == want, $"byte {i} bit {bit}: {e.Problem}");
            }
        // One extra byte moves the place where the checksum is looked for.
        Assert.Equal(ReplayFileProblem.Damaged, Refused([.. good, 0]).Problem);
        // Sealed again so that the wrong magic, not the checksum, is what gets refused.
        Assert.Equal(ReplayFileProblem.Damaged, Refused(Resealed([.. "VMRQ"u8, .. good[4..]])).Problem);
        // Text that does not decode must surface as the same exception, not as a FormatException.
        Assert.Equal(ReplayFileProblem.Damaged, Assert.Throws<ReplayFileException>(() => ReplayFile.FromBase64("not base64!")).Problem);
    }

    /// <summary>Where the fields of <see cref="Sample"/>'s first drop and of its header lie.</summary>
    private static int FirstDropAt(byte[] b)
    {
        // With the sample: the skin code's length, 11, is at byte 6 and the name's, 17, at 18; the
        // score starts at 36, the count is at 49 and the first drop at 50. The one-byte and
        // three-byte sizes hold only for values like the sample's, so changing it may mean
        // changing these sums.
        int at = 5 + 1;                         // magic, format, rules version (one byte)
        at += 1 + b[at];                        // skin code
        at += 1 + b[at];                        // name
        at += 3 + 1 + 1 + 8;                    // score (3 bytes), perfects, max combo, played-at
        return at + 1;                          // the drop count (one byte)
    }

    /// <summary>Well-sealed files whose contents no run can have: the checksum is right, the values are not.</summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "offset NaN", "offset NaN" }, { "offset beyond the range", "drop 0 offset" }, { "infinite offset", "Infinity" },
        { "huge drop count", "drops in" }, { "score beyond 32 bits", "score too large" }, { "endless varint", "overflows" },
        { "name not UTF-8", "not UTF-8" }, { "name longer than allowed", "name too long" },
        { "bytes after the drops", "after the drops" }, { "time beyond 64 bits", "drop 2 time" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_well_sealed_file_with_impossible_contents_is_refused_as_damaged(string fault, string why)
    {
        var b = Sample().ToBytes();
        int drop = FirstDropAt(b);
        // The length byte of the name, 18 in the sample; the text starts one byte later.
        int nameAt = 6 + 1 + b[6];
        // Varints carry seven bits a byte, lowest first, with the top bit set while more follow.
        // So the huge count is 268,435,455, the score is 2^31, one more than an int holds, and the
        // long name claims 257 bytes. Eleven 0xFF bytes never end within the ten that 64 bits
        // need. 0xC3 opens a two-byte UTF-8 character that 0x28 cannot complete. The last case
        // makes the first drop's time enormous: the second drop adds nothing to it, and the third,
        // adding 1213 ms, goes over.
        byte[] bad = fault switch
        {
            "offset NaN" => Patch(b, drop, BitConverter.GetBytes(float.NaN)),
            "offset beyond the range" => Patch(b, drop, BitConverter.GetBytes(StackRules.Range + 1e-6f)),
            "infinite offset" => Patch(b, drop, BitConverter.GetBytes(float.NegativeInfinity)),
            "huge drop count" => Splice(b, drop - 1, 1, [0xFF, 0xFF, 0xFF, 0x7F]),
            "score beyond 32 bits" => Splice(b, nameAt + 1 + b[nameAt], 3, [0x80, 0x80, 0x80, 0x80, 0x08]),
            "endless varint" => Splice(b, drop + 4, 2, Enumerable.Repeat((byte)0xFF, 11).ToArray()),
            "name not UTF-8" => Patch(b, nameAt + 1, [0xC3, 0x28]),
            "name longer than allowed" => Splice(b, nameAt, 1 + b[nameAt], [0x81, 0x02, .. new byte[ReplayFile.MaxNameBytes + 1]]),
            "bytes after the drops" => Splice(b, b.Length - 4, 0, [0]),
            _ => Splice(b, drop + 4, 2, [0xFE, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]),
        };
        var e = Refused(Resealed(bad));
        Assert.Equal(ReplayFileProblem.Damaged, e.Problem);
        Assert.Contains(why, e.Detail); // refused by the check meant, not by an earlier one
    }

    private static byte[] Patch(byte[] b, int at, byte[] with)
    {
        // Works on a copy and keeps the length, so the other fields stay where they were.
        var c = (byte[])b.Clone();
        with.CopyTo(c, at);
        return c;
    }

    /// <summary>
    /// Replaces a stretch with one of another length; with remove at 0 it only inserts, as for the
    /// byte put in front of the checksum.
    /// </summary>
    private static byte[] Splice(byte[] b, int at, int remove, byte[] insert) => [.. b[..at], .. insert, .. b[(at + remove)..]];

    [Fact]
    public void Random_damage_is_only_ever_refused_with_the_player_s_message()
    {
        var good = Sample().ToBytes();
        // The fixed seed makes a failing round repeatable.
        var rng = new Random(20270104);
        for (int round = 0; round < 3000; round++)
        {
            var bad = (byte[])good.Clone();
            int edits = 1 + rng.Next(6);
            for (int k = 0; k < edits; k++) bad[rng.Next(bad.Length)] = (byte)rng.Next(256);
            // May cut down to nothing, which is why the sealing below first looks at the length.
            if (round % 3 == 0) bad = bad[..rng.Next(bad.Length)];
            // Half of them sealed again, so that the parser itself meets the damage, not only the checksum.
            if (round % 2 == 0 && bad.Length >= 9) Resealed(bad);
            try
            {
                // A read may succeed: an edit can write the value already there, or a resealed
                // change can still be a valid file. What is read must then keep to the range.
                var read = ReplayFile.FromBytes(bad);
                Assert.All(read.Drops, d => Assert.InRange(MathF.Abs(d.Offset), 0f, StackRules.Range));
            }
            catch (ReplayFileException e)
            {
                Assert.Contains(e.TextId, new[] { TextId.ReplayFileDamaged, TextId.ReplayFileTooNew, TextId.ReplayFileTooOld });
            }
        }
    }

    [Fact]
    public void Writing_refuses_what_the_format_cannot_hold()
    {
        // Times may repeat, as in the sample, but not go back.
        Assert.Throws<ArgumentException>(() => new ReplayFile { Drops = [new(0f, 10), new(0f, 9)] }.ToBytes());
        Assert.Throws<ArgumentException>(() => new ReplayFile { Drops = [new(float.NaN, 10)] }.ToBytes());
        Assert.Throws<ArgumentException>(() => new ReplayFile { Drops = [new(1.7f, 10)] }.ToBytes());
        // The limit counts bytes, not characters: 86 characters of three bytes make 258.
        Assert.Throws<ArgumentException>(() => new ReplayFile { PlayerName = new string('名', 86) }.ToBytes());
        Assert.Throws<ArgumentException>(() => new ReplayFile { Score = -1 }.ToBytes());
    }
}
