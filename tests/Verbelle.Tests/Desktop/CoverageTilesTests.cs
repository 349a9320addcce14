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
        var coverage = CoverageTiles.Rasterise(radius, thickness);
        byte Alpha(int x, int y) => coverage[(y * radius) + x];

        Assert.Equal(0, Alpha(0, 0)); // outside the arc
        var ring = thickness > 0 && thickness < radius;
        Assert.Equal(ring ? 0 : 255, Alpha(radius - 1, radius - 1)); // the inside: filled, or the ring's hole
        Assert.True(Alpha(radius - 1, 0) > 0, "the arc meets the top edge at the tile's right");
        Assert.Contains(coverage, a => a is > 0 and < 255);
    }

    [Fact]
    public void A_tile_in_the_sheet_is_bordered_by_its_own_edge_as_a_texture_clamped_at_its_edges_would_be_read()
    {
        byte[] tile = [1, 2, 3, 4]; // two by two
        Assert.Equal(new byte[] { 1, 1, 2, 2, 1, 1, 2, 2, 3, 3, 4, 4, 3, 3, 4, 4 }, CoverageTiles.Bordered(tile, 2));
    }
}
