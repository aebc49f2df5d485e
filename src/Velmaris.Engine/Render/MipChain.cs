namespace Velmaris.Engine.Render;

/// <summary>
/// The mipmap levels of an 8-bit RGBA image, made on the CPU with a 2 × 2 box filter and laid out
/// level after level, as a texture upload with all its levels takes them. Building them here costs
/// well under a millisecond for an icon, where a software GL renderer's own mipmap generation
/// renders every level and takes several milliseconds per texture.
/// </summary>
public static class MipChain
{
    /// <summary>Levels down to 1 × 1: 1 + floor(log2(max(width, height))).</summary>
    public static int LevelCount(int width, int height)
    {
        int n = 1, s = Math.Max(width, height);
        while (s > 1) { s >>= 1; n++; }
        return n;
    }

    /// <summary>Bytes of a whole chain: every level's RGBA pixels, level 0 first.</summary>
    public static long ByteCount(int width, int height)
    {
        long total = 0;
        for (int i = 0, n = LevelCount(width, height), w = width, h = height; i < n; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h * 4;
        return total;
    }

    /// <summary>
    /// The chain an upload sends: <paramref name="pixels"/> themselves when they already hold every level
    /// (a texture made from a chain built ahead, off the frame), else the chain built from them.
    /// </summary>
    public static byte[] For(byte[] pixels, int width, int height, out int levels)
    {
        if (pixels.LongLength == ByteCount(width, height) && pixels.LongLength > (long)width * height * 4)
        {
            levels = LevelCount(width, height);
            return pixels;
        }
        return Build(pixels, width, height, out levels);
    }

    /// <summary>
    /// Level 0 (a copy of <paramref name="rgba"/>) followed by each smaller level, halving each side
    /// (rounding down, never below 1). A texel of a level is the rounded mean of the 2 × 2 texels
    /// above it; where a side of the level above is 1 or odd, the last row or column is reused.
    /// </summary>
    public static byte[] Build(byte[] rgba, int width, int height, out int levels)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException("pixels do not match the size " + width + " × " + height, nameof(rgba));
        levels = LevelCount(width, height);
        var chain = new byte[ByteCount(width, height)];
        Buffer.BlockCopy(rgba, 0, chain, 0, width * height * 4);
        FillLevels(chain, width, height);
        return chain;
    }

    /// <summary>
    /// Computes, in place, every level after level 0 of a chain whose level 0 is already in its first
    /// <paramref name="width"/> × <paramref name="height"/> pixels (an array of <see cref="ByteCount"/> bytes):
    /// an image painted straight into its chain needs no second copy.
    /// </summary>
    public static void FillLevels(byte[] chain, int width, int height)
    {
        if (width <= 0 || height <= 0 || chain.LongLength != ByteCount(width, height))
            throw new ArgumentException("a chain of " + width + " × " + height + " has " + ByteCount(width, height) + " bytes", nameof(chain));
        int levels = LevelCount(width, height);
        int src = 0, sw = width, sh = height, dst = width * height * 4;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * 4, b = src + (y0 * sw + x1) * 4;
                    int c = src + (y1 * sw + x0) * 4, d = src + (y1 * sw + x1) * 4;
                    int o = dst + (y * dw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
    }
}
