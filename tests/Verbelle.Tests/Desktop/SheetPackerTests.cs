using Verbelle.Desktop.Host;

namespace Verbelle.Tests.Desktop;

/// <summary>Tiles placed in one sheet: never over one another, never outside it, refused once it is full, and a full sheet laid out again larger.</summary>
public class SheetPackerTests
{
    [Fact]
    public void Tiles_of_many_sizes_are_placed_apart_inside_the_sheet_until_it_is_full()
    {
        var packer = new SheetPacker(64);
        var placed = new List<(int X, int Y, int Side)>();
        var sizes = new[] { 6, 30, 7, 21, 15, 8, 30, 12, 6, 18, 9, 25, 40, 5, 14, 22, 11 };
        foreach (var size in sizes)
        {
            if (packer.Place(size, size) is { } at)
                placed.Add((at.X, at.Y, size));
        }

        AssertApartInside(placed, 64);
        Assert.InRange(placed.Count, 6, sizes.Length - 1); // some fit, and not all: the sheet filled up
        Assert.Null(packer.Place(65, 1));
        Assert.Null(packer.Place(64, 64));
    }

    [Fact]
    public void A_full_sheet_is_laid_out_again_larger_with_every_tile_and_at_the_largest_keeps_the_new_tile_alone()
    {
        var layout = new TileSheetLayout<int>(firstSize: 32, largestSize: 128, whiteSide: 4);
        var sides = new[] { 10, 12, 9, 14, 11, 20, 13, 8, 30, 16, 25, 7 };
        var redone = 0;
        for (var key = 0; key < sides.Length; key++)
        {
            if (!layout.Add(key, sides[key]))
                redone++;
            Assert.True(layout.Placed.ContainsKey(key), $"tile {key} was not placed");
            AssertApartInside([.. layout.Placed.Values, (layout.White.X, layout.White.Y, 4)], layout.Size);
        }
        Assert.Equal(Enumerable.Range(0, sides.Length), layout.Placed.Keys.Order()); // grown, nothing let go
        Assert.Equal(128, layout.Size);
        Assert.InRange(redone, 2, 3); // 32 to 64 to 128

        // A tile as large as the largest sheet allows: the others give way to it, and come back when asked for.
        Assert.False(layout.Add(100, layout.LargestSide));
        Assert.Equal([100], layout.Placed.Keys);
        Assert.False(layout.Add(0, sides[0]));
        Assert.Equal([0], layout.Placed.Keys);
        Assert.Throws<ArgumentOutOfRangeException>(() => layout.Add(101, layout.LargestSide + 1));
    }

    private static void AssertApartInside(IReadOnlyList<(int X, int Y, int Side)> placed, int size)
    {
        Assert.All(placed, p => Assert.True(p.X >= 0 && p.Y >= 0 && p.X + p.Side <= size && p.Y + p.Side <= size, $"{p} lies outside"));
        for (var i = 0; i < placed.Count; i++)
        {
            for (var j = i + 1; j < placed.Count; j++)
            {
                var (a, b) = (placed[i], placed[j]);
                var apart = a.X + a.Side <= b.X || b.X + b.Side <= a.X || a.Y + a.Side <= b.Y || b.Y + b.Side <= a.Y;
                Assert.True(apart, $"{a} and {b} overlap");
            }
        }
    }
}
