using Verbelle.Desktop.Host;

namespace Verbelle.Tests.Desktop;

/// <summary>Tiles placed in one sheet: never over one another, never outside it, and refused once it is full.</summary>
public class SheetPackerTests
{
    [Fact]
    public void Tiles_of_many_sizes_are_placed_apart_inside_the_sheet_until_it_is_full()
    {
        var packer = new SheetPacker(64);
        var placed = new List<(int X, int Y, int W, int H)>();
        var sizes = new[] { 6, 30, 7, 21, 15, 8, 30, 12, 6, 18, 9, 25, 40, 5, 14, 22, 11 };
        foreach (var size in sizes)
        {
            if (packer.Place(size, size) is { } at)
                placed.Add((at.X, at.Y, size, size));
        }

        Assert.All(placed, p => Assert.True(p.X >= 0 && p.Y >= 0 && p.X + p.W <= 64 && p.Y + p.H <= 64, $"{p} lies outside"));
        for (var i = 0; i < placed.Count; i++)
        {
            for (var j = i + 1; j < placed.Count; j++)
            {
                var (a, b) = (placed[i], placed[j]);
                var apart = a.X + a.W <= b.X || b.X + b.W <= a.X || a.Y + a.H <= b.Y || b.Y + b.H <= a.Y;
                Assert.True(apart, $"{a} and {b} overlap");
            }
        }
        Assert.InRange(placed.Count, 6, sizes.Length - 1); // some fit, and not all: the sheet filled up
        Assert.Null(packer.Place(65, 1));
        Assert.Null(packer.Place(64, 64));
    }
}
