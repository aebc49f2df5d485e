using System.Buffers.Binary;
using System.IO.Compression;

namespace Velmaris.Engine.Render;

/// <summary>
/// Encodes 8-bit RGBA pixels as PNG (colour type 6, no interlace). Rows are given bottom row first,
/// as textures hold them, and written top row first, as PNG wants them; every row uses the "up"
/// filter, which suits the smooth shapes of generated art.
/// </summary>
public static class PngWriter
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The PNG file of a <paramref name="width"/> × <paramref name="height"/> image (RGBA, bottom row first).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgbaBottomFirst)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        if (rgbaBottomFirst.Length != width * height * 4)
            throw new ArgumentException("Expected " + width * height * 4 + " bytes of RGBA pixels, got " + rgbaBottomFirst.Length + ".", nameof(rgbaBottomFirst));

        using var file = new MemoryStream();
        file.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // no interlace
        WriteChunk(file, "IHDR"u8, ihdr);

        int stride = width * 4;
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var line = new byte[stride + 1];
            for (int row = 0; row < height; row++)
            {
                var cur = rgbaBottomFirst.Slice((height - 1 - row) * stride, stride);
                if (row == 0)
                {
                    line[0] = 0; // none: there is no row above
                    cur.CopyTo(line.AsSpan(1));
                }
                else
                {
                    var above = rgbaBottomFirst.Slice((height - row) * stride, stride);
                    line[0] = 2; // up
                    for (int i = 0; i < stride; i++) line[i + 1] = (byte)(cur[i] - above[i]);
                }
                z.Write(line);
            }
        }
        WriteChunk(file, "IDAT"u8, raw.GetBuffer().AsSpan(0, (int)raw.Length));
        WriteChunk(file, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    /// <summary>Writes the PNG of the pixels to <paramref name="path"/>.</summary>
    public static void Save(string path, int width, int height, ReadOnlySpan<byte> rgbaBottomFirst) =>
        File.WriteAllBytes(path, Encode(width, height, rgbaBottomFirst));

    /// <summary>CRC-32 (ISO 3309, as PNG and zlib's crc32 compute it) of <paramref name="data"/>.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0)
    {
        crc = ~crc;
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        type.CopyTo(head[4..]);
        s.Write(head);
        s.Write(data);
        uint crc = Crc32(data, Crc32(type));
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
