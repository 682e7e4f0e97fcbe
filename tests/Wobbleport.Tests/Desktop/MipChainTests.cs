using Raylib_cs;
using Wobbleport.Desktop.Rendering;
using Xunit;

namespace Wobbleport.Tests.Desktop;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(128, 128, 8)]
    [InlineData(256, 64, 9)]
    [InlineData(100, 37, 7)]
    public void A_chain_halves_down_to_one_pixel(int width, int height, int levels)
    {
        Assert.Equal(levels, MipChain.Levels(width, height));
        var chain = MipChain.Build(new byte[width * height * 4], width, height, 4);
        long expected = 0;
        for (int w = width, h = height, l = 0; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expected += (long)w * h * 4;
        Assert.Equal(expected, chain.Length);
    }

    [Fact]
    public void Smaller_levels_average_colours_by_alpha_so_a_transparent_border_does_not_darken_an_edge()
    {
        // A 2x2 picture: one opaque orange pixel, three fully transparent black ones (a picture's clear border).
        byte[] rgba = { 255, 128, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
        var chain = MipChain.Build(rgba, 2, 2, 4);
        var top = chain.AsSpan(16, 4).ToArray();
        Assert.Equal(new byte[] { 255, 128, 0, 64 }, top);
        // Grey and alpha, as the font atlas is: the coverage averages, the grey stays white.
        var chainGa = MipChain.Build(new byte[] { 255, 255, 255, 0, 255, 0, 255, 0 }, 2, 2, 2);
        Assert.Equal(new byte[] { 255, 64 }, chainGa.AsSpan(8, 2).ToArray());
        Assert.Throws<ArgumentException>(() => MipChain.Upload(new byte[4], 1, 1, PixelFormat.UncompressedR8G8B8));
    }
}
