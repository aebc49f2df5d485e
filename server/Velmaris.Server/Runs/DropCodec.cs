using System.Buffers.Binary;
using Velmaris.Net;

namespace Velmaris.Server.Runs;

/// <summary>
/// The stored form of a run's drops: a format byte, then per drop the four bytes of its offset (the float's bits,
/// little-endian, so it comes back exactly) and a varint of the milliseconds since the previous drop times two plus
/// the revive mark. A drop every second or so takes six bytes.
/// </summary>
public static class DropCodec
{
    private const byte Format = 1;

    /// <summary>The drops of a verified run (their play times never run backwards) in their stored form.</summary>
    public static byte[] Encode(IReadOnlyList<DropRec> drops)
    {
        var buf = new byte[1 + drops.Count * (4 + 10)];
        buf[0] = Format;
        int at = 1;
        long last = 0;
        foreach (var d in drops)
        {
            BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(at), BitConverter.SingleToInt32Bits(d.offset));
            at += 4;
            long delta = d.ms - last;
            if (delta < 0) throw new ArgumentException("drop times run backwards", nameof(drops));
            last = d.ms;
            ulong v = ((ulong)delta << 1) | (d.revive ? 1UL : 0UL);
            while (v >= 0x80)
            {
                buf[at++] = (byte)(v | 0x80);
                v >>= 7;
            }
            buf[at++] = (byte)v;
        }
        return buf.AsSpan(0, at).ToArray();
    }

    /// <summary>The drops again, exactly as they were encoded.</summary>
    public static List<DropRec> Decode(ReadOnlySpan<byte> blob)
    {
        if (blob.Length == 0 || blob[0] != Format) throw new FormatException("unknown stored drops format");
        var drops = new List<DropRec>(blob.Length / 6);
        int at = 1;
        long ms = 0;
        while (at < blob.Length)
        {
            if (blob.Length - at < 5) throw new FormatException("stored drops cut short");
            float offset = BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(blob[at..]));
            at += 4;
            ulong v = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (at >= blob.Length || shift > 63) throw new FormatException("stored drops cut short");
                byte b = blob[at++];
                v |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) break;
            }
            ms += (long)(v >> 1);
            drops.Add(new DropRec { offset = offset, ms = ms, revive = (v & 1) != 0 });
        }
        return drops;
    }
}
