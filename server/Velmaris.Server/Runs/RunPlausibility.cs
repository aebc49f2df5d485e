using System.Buffers.Binary;
using System.Security.Cryptography;
using Velmaris.Net;
using Velmaris.Rules;

namespace Velmaris.Server.Runs;

/// <summary>
/// Whether a verified run is one a person could have played. A replay proves that the drops follow the rules;
/// it cannot prove a person made them. These marks of a program are what no person's run shows:
/// <list type="bullet">
/// <item>a streak of more than <see cref="MaxPerfectStreak"/> perfect drops in a row (at the top speed a perfect
/// drop has a window of 36 ms);</item>
/// <item>over <see cref="ShareMinDrops"/> drops or more, more than <see cref="MaxPerfectShare"/> of them perfect;</item>
/// <item>over <see cref="SpreadMinPerfects"/> perfect drops or more, perfect offsets that scatter less than
/// <see cref="MinPerfectSpread"/> (standard deviation, world units) around the centre: a hand lands anywhere in
/// the perfect band, a script on one spot.</item>
/// </list>
/// A run with any of them is kept but held off the board until an operator clears it (see the server README,
/// "Held runs", for the figures the thresholds were set against).
/// </summary>
public static class RunPlausibility
{
    public const int MaxPerfectStreak = 40;
    public const int ShareMinDrops = 100;
    public const double MaxPerfectShare = 0.9;
    public const int SpreadMinPerfects = 25;
    public const double MinPerfectSpread = 0.01;

    /// <summary>Fewest drops whose exact sequence counts as a fingerprint (see <see cref="DropsDigest"/>).</summary>
    public const int FingerprintMinDrops = 10;

    /// <summary>Why no person could have played these drops, or null.</summary>
    public static string? Doubt(IReadOnlyList<DropRec> drops)
    {
        int streak = 0, longest = 0, perfects = 0;
        double sum = 0, sumSq = 0;
        foreach (var d in drops)
        {
            if (MathF.Abs(d.offset) <= StackRules.PerfectTolerance)
            {
                perfects++;
                sum += d.offset;
                sumSq += (double)d.offset * d.offset;
                longest = Math.Max(longest, ++streak);
            }
            else streak = 0;
        }
        if (longest > MaxPerfectStreak) return $"连续 {longest} 次完美落块";
        if (drops.Count >= ShareMinDrops && perfects > MaxPerfectShare * drops.Count)
            return $"{drops.Count} 块中 {perfects} 块完美";
        if (perfects >= SpreadMinPerfects)
        {
            double mean = sum / perfects, spread = Math.Sqrt(Math.Max(0, sumSq / perfects - mean * mean));
            if (spread < MinPerfectSpread) return $"完美落块的位置几乎不变（标准差 {spread:0.0000}）";
        }
        return null;
    }

    /// <summary>
    /// A digest of the drops alone (offsets, the time between drops, revives), the same for the same play sent
    /// again under another ticket or shifted in time; empty for runs shorter than <see cref="FingerprintMinDrops"/>.
    /// </summary>
    public static string DropsDigest(IReadOnlyList<DropRec> drops)
    {
        if (drops.Count < FingerprintMinDrops) return "";
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> b = stackalloc byte[13];
        long last = 0;
        foreach (var d in drops)
        {
            BinaryPrimitives.WriteInt32LittleEndian(b, BitConverter.SingleToInt32Bits(d.offset));
            BinaryPrimitives.WriteInt64LittleEndian(b[4..], d.ms - last);
            b[12] = d.revive ? (byte)1 : (byte)0;
            h.AppendData(b);
            last = d.ms;
        }
        return Convert.ToHexStringLower(h.GetHashAndReset());
    }
}
