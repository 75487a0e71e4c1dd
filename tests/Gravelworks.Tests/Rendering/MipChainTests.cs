/*
 * Checks MipChain.Build, which packs an image and its ever smaller copies into one byte array,
 * largest first. The tests cover the number of levels, the averaging of colour and alpha, the
 * two-channel form for glyphs, and refused input. They read the data at fixed offsets, so they
 * also pin down that levels follow each other without padding.
 */
using Gravelworks.Desktop.Rendering;

namespace Gravelworks.Tests.Rendering;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(256, 64, 9)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 1000, 10)]
    public void The_chain_runs_down_to_one_pixel_in_the_layout_the_texture_takes(int width, int height, int levels)
    {
        var chain = MipChain.Build(new byte[width * height * 4], width, height, 4);

        Assert.Equal(levels, chain.Levels);
        var bytes = 0;
        // Sides halve rounding down and stop at 1: 5x3 goes to 2x1 and then 1x1, which is 15 + 2 +
        // 1 = 18 pixels or 72 bytes.
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) bytes += w * h * 4;
        Assert.Equal(bytes, chain.Data.Length);
    }

    /// <summary>
    /// Alpha is a plain rounded mean, so 255 / 4 = 63.75 gives 64. Colour is weighted by alpha: in
    /// the half-covered block 255 * 255 / (255 + 85) = 191.25 gives 191.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> Blocks => new()
    {
        // R, G, B, A of the four pixels of a 2x2 block, and the one pixel made from them.
        { "one red pixel among clear black ones stays red, a quarter covered", [255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], [255, 0, 0, 64] },
        { "opaque pixels average plainly", [200, 0, 0, 255, 0, 100, 0, 255, 0, 0, 40, 255, 0, 0, 0, 255], [50, 25, 10, 255] },
        { "half-covered pixels weigh by their alpha", [255, 255, 255, 255, 0, 0, 0, 85, 0, 0, 0, 0, 0, 0, 0, 0], [191, 191, 191, 85] },
        { "a block with no alpha keeps the mean of its colours", [40, 80, 120, 0, 40, 80, 120, 0, 0, 0, 0, 0, 0, 0, 0, 0], [20, 40, 60, 0] },
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void A_smaller_pixel_is_the_alpha_weighted_mean_of_its_block(string _, byte[] block, byte[] expected)
    {
        var chain = MipChain.Build(block, 2, 2, 4);

        Assert.Equal(expected, chain.Data[16..20]);
        Assert.Equal(block, chain.Data[..16]);
    }

    [Fact]
    public void Grey_and_alpha_glyph_atlases_keep_their_grey_where_glyphs_fade()
    {
        // A font atlas: grey 255 everywhere, coverage in alpha; an odd width pairs the last column with itself.
        byte[] atlas = [255, 255, 255, 0, 255, 128, 255, 60, 255, 0, 255, 0];
        var chain = MipChain.Build(atlas, 3, 2, 2);

        Assert.Equal(2, chain.Levels);
        // The 3x2 level fills bytes 0 to 11. The pixel after it comes from the first two columns:
        // (255 + 0 + 60 + 0) / 4 = 78.75, rounded to 79.
        Assert.Equal(new byte[] { 255, 79 }, chain.Data[12..14]);
    }

    /// <summary>
    /// An empty side is refused even though its length of 0 matches. 4x4 with 4 channels needs 64
    /// bytes, so 63 fails; 16 bytes do match one channel, but that channel count is not taken.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 4, 0)]
    [InlineData(4, 4, 4, 63)]
    [InlineData(4, 4, 1, 16)]
    public void Sizes_that_do_not_fit_their_pixels_are_refused(int width, int height, int channels, int length)
    {
        Assert.ThrowsAny<ArgumentException>(() => MipChain.Build(new byte[length], width, height, channels));
    }
}
