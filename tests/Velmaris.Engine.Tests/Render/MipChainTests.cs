using Velmaris.Engine.Render;

namespace Velmaris.Engine.Tests.Render;

public sealed class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(128, 128, 8)]
    [InlineData(256, 128, 9)]
    [InlineData(4, 64, 7)]
    [InlineData(3, 5, 3)]
    public void Levels_go_down_to_one_texel_and_fill_the_chain(int w, int h, int expected)
    {
        var chain = MipChain.Build(new byte[w * h * 4], w, h, out int levels);
        Assert.Equal(expected, levels);
        Assert.Equal(expected, MipChain.LevelCount(w, h));
        long size = 0;
        for (int i = 0, lw = w, lh = h; i < levels; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) size += lw * lh * 4;
        Assert.Equal(size, chain.Length);
        Assert.Equal(size, MipChain.ByteCount(w, h));
    }

    [Fact]
    public void A_chain_built_ahead_is_uploaded_as_it_is_and_a_texture_takes_it()
    {
        var px = new byte[4 * 2 * 4];
        px[3] = 255;
        var chain = MipChain.Build(px, 4, 2, out _);
        Assert.Same(chain, MipChain.For(chain, 4, 2, out int levels));
        Assert.Equal(3, levels);
        // Level 0 alone is built into a chain of its own, equal to the one built ahead.
        var built = MipChain.For(px, 4, 2, out _);
        Assert.NotSame(px, built);
        Assert.Equal(chain, built);

        // Levels filled in place behind a level 0 painted into the chain's own array are the same.
        var inPlace = new byte[MipChain.ByteCount(4, 2)];
        px.CopyTo(inPlace, 0);
        MipChain.FillLevels(inPlace, 4, 2);
        Assert.Equal(chain, inPlace);
        Assert.Throws<ArgumentException>(() => MipChain.FillLevels(px, 4, 2));

        var tex = new Texture2D(4, 2, chain, TextureFilter.Trilinear, mipmaps: true);
        Assert.Same(chain, tex.Pixels);
        // Only a mipmapped texture takes a chain, and only a whole one.
        Assert.Throws<ArgumentException>(() => new Texture2D(4, 2, chain));
        Assert.Throws<ArgumentException>(() => new Texture2D(4, 2, chain[..^4], TextureFilter.Trilinear, mipmaps: true));
    }

    [Fact]
    public void Each_texel_is_the_rounded_mean_of_the_four_above_it_per_channel()
    {
        // 4 × 2: the left 2 × 2 block is opaque red fading in alpha, the right block white and clear.
        byte[] px =
        {
            255, 0, 0, 255,   255, 0, 0, 0,     255, 255, 255, 0,   255, 255, 255, 0,
            255, 0, 0, 255,   255, 0, 0, 1,     255, 255, 255, 0,   255, 255, 255, 0,
        };
        var chain = MipChain.Build(px, 4, 2, out int levels);
        Assert.Equal(3, levels);
        Assert.Equal(px, chain[..32]);
        // Level 1 (2 × 1): (255 + 0 + 255 + 1) / 4 = 127.75 → 128.
        Assert.Equal(new byte[] { 255, 0, 0, 128, 255, 255, 255, 0 }, chain[32..40]);
        // Level 2 (1 × 1) from a level of one row: that row counts twice.
        Assert.Equal(new byte[] { 255, 128, 128, 64 }, chain[40..44]);
    }

    [Fact]
    public void Pixels_that_do_not_match_the_size_are_refused()
    {
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[15], 2, 2, out _));
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[16], 0, 2, out _));
    }
}
