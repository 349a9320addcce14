using Verbelle.Desktop.Host;

namespace Verbelle.Tests.Desktop;

/// <summary>The corner tiles that round boxes and outlines: the arc in the right corner, its edge smooth.</summary>
public class CoverageTilesTests
{
    [Theory]
    [InlineData(12, 0f)]
    [InlineData(40, 0f)]
    [InlineData(40, 3f)]
    [InlineData(3, 5f)] // a line thicker than the corner is round: filled
    public void A_tile_holds_the_top_left_quarter_of_a_disc_or_ring_with_soft_edges(int radius, float thickness)
    {
        var pixels = CoverageTiles.Rasterise(radius, thickness);
        byte Alpha(int x, int y) => pixels[(((y * radius) + x) * 4) + 3];

        Assert.Equal(0, Alpha(0, 0)); // outside the arc
        var ring = thickness > 0 && thickness < radius;
        Assert.Equal(ring ? 0 : 255, Alpha(radius - 1, radius - 1)); // the inside: filled, or the ring's hole
        Assert.True(Alpha(radius - 1, 0) > 0, "the arc meets the top edge at the tile's right");
        Assert.Contains(Enumerable.Range(0, radius * radius).Select(i => pixels[(i * 4) + 3]), a => a is > 0 and < 255);
        Assert.All(Enumerable.Range(0, radius * radius), i => Assert.Equal(255, pixels[i * 4])); // white, so a tint is the colour
    }
}
