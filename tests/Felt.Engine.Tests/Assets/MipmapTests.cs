/*
 * Checks the sizes, the averaging and the ownership of mipmap chains. A chain is one flat array
 * holding the full picture first and then each smaller level down to 1x1, so the tests find a
 * level by its offset. The first two tests call Mipmaps directly; the last follows a chain through
 * Texture and the background decoder.
 */
using Xunit;

namespace Felt.Engine.Tests.Assets;

public class MipmapTests
{
    /// <summary>
    /// Sides halve separately and stop at 1, so the longer side sets the number of levels: 5x1 goes
    /// to 2x1 and 1x1, giving 5 + 2 + 1 = 8 pixels.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(64, 64, 7, 64 * 64 + 32 * 32 + 16 * 16 + 8 * 8 + 4 * 4 + 2 * 2 + 1)]
    // 48x64 -> 24x32, 12x16, 6x8, 3x4, 1x2, 1x1
    [InlineData(48, 64, 7, 48 * 64 + 24 * 32 + 12 * 16 + 6 * 8 + 3 * 4 + 1 * 2 + 1)]
    [InlineData(5, 1, 3, 5 + 2 + 1)]
    [InlineData(1, 9, 4, 9 + 4 + 2 + 1)]
    public void A_chain_halves_each_side_rounding_down_to_one_by_one(int width, int height, int levels, int length)
    {
        Assert.Equal(levels, Mipmaps.LevelCount(width, height));
        Assert.Equal(length, Mipmaps.ChainLength(width, height));
    }

    [Fact]
    public void Each_level_is_the_rounded_mean_of_the_block_above_and_odd_sides_drop_their_last_line()
    {
        // 3x2: the third column has no partner at level 1 (1x1).
        var level0 = new Color32[]
        {
            new(10, 0, 0, 255), new(20, 0, 0, 255), new(250, 250, 250, 0),
            new(30, 1, 0, 255), new(41, 2, 3, 0), new(250, 250, 250, 0),
        };
        var chain = Mipmaps.Chain(level0, 3, 2);
        Assert.Equal(7, chain.Length);
        Assert.Equal(level0, chain[..6]);
        // Red is 101 / 4 = 25.25, giving 25; green and blue are 3 / 4, giving 1; alpha is 765 / 4
        // = 191.25, giving 191. The transparent pixel's red of 41 counts in full, so colour is not
        // weighted by alpha.
        Assert.Equal(new Color32(25, 1, 1, 191), chain[6]);

        // A side of 1 takes its one line twice: 4x1 -> 2x1 -> 1x1.
        chain = Mipmaps.Chain([new(0, 0, 0), new(100, 0, 0), new(200, 0, 0), new(255, 0, 0)], 4, 1);
        Assert.Equal(new Color32(50, 0, 0), chain[4]);
        // The mean of 200 and 255 is 227.5, and halves round up.
        Assert.Equal(new Color32(228, 0, 0), chain[5]);
        Assert.Equal(new Color32(139, 0, 0), chain[6]);
    }

    [Fact]
    public async Task A_textures_chain_follows_its_pixels_and_a_decoded_pictures_comes_made()
    {
        using var tw = new TestWorld();
        var t = new Texture(2, 2);
        t.Pixels.Fill(new Color32(200, 0, 0));
        Assert.Equal(new Color32(200, 0, 0), t.MipChain[4]);
        t.Pixels.Fill(new Color32(0, 0, 60));
        // Writing through Pixels after the chain was read needs Apply before the next read of
        // MipChain.
        t.Apply();
        Assert.Equal(5, t.MipChain.Length);
        Assert.Equal(new Color32(0, 0, 60), t.MipChain[4]);
        Assert.Equal(4, t.Pixels.Length);

        // Pixels a worker decodes come with their chain: the main thread makes none.
        var src = new Texture(4, 2);
        src.Pixels.Fill(new Color32(0, 90, 0));
        var decoding = ImageCodec.DecodeInBackground(src.EncodeToPng(), 4, 2);
        var (pixels, _) = await decoding;
        Assert.Equal(Mipmaps.ChainLength(4, 2), pixels!.Length);
        var picture = new Texture(4, 2, decoding);
        Assert.Equal(8, picture.Pixels.Length);
        Assert.Equal(new Color32(0, 90, 0), picture.MipChain[^1]);
        // Overlapping memory proves that the texture took over the decoded array rather than
        // copying it or building a second chain.
        Assert.True(picture.MipChain.Overlaps(pixels));
    }
}
