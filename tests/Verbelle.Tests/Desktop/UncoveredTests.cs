/*
 * Checks the rectangles that Uncovered.Parts writes into a list by painting them onto a small grid
 * of counters and comparing each pixel with the holes themselves. The cases come from Holes, each
 * with a label, its holes and a ceiling on the number of parts. How the parts are cut is left
 * open; only coverage, bounds and that ceiling are checked.
 */
using Verbelle.Desktop.Host;

namespace Verbelle.Tests.Desktop;

/// <summary>What of a target the holes leave: every pixel outside them in exactly one part, none inside, in few parts.</summary>
public class UncoveredTests
{
    /// <summary>
    /// The last number is the most parts allowed. For the hole (5, 3, 6, 4) in 20 x 12, that is 20
    /// x 3 above, 5 x 4 left, 9 x 4 right and 20 x 5 below: 216 pixels, which is 240 less the
    /// hole's 24.
    /// </summary>
    public static TheoryData<string, (int X, int Y, int W, int H)[], int> Holes => new()
    {
        { "none: the whole target", [], 1 },
        { "one in the middle: above, either side, below", [(5, 3, 6, 4)], 4 },
        { "two overlapping", [(2, 2, 6, 5), (5, 4, 8, 5)], 7 },
        { "two side by side in the same rows", [(1, 2, 4, 3), (8, 2, 4, 3)], 5 },
        { "one past every edge: nothing shows", [(-3, -3, 40, 40)], 0 },
        { "one across the top, one reaching out of the foot", [(0, 0, 20, 2), (3, 9, 4, 10)], 3 },
        { "empty and outside holes change nothing", [(4, 4, 0, 3), (30, 1, 5, 5), (2, 2, 3, -1)], 1 },
        { "touching holes", [(2, 2, 4, 4), (6, 2, 4, 4), (2, 6, 8, 2)], 4 },
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void Every_pixel_outside_the_holes_is_in_one_part_and_none_inside_them(string _, (int X, int Y, int W, int H)[] holes, int mostParts)
    {
        const int width = 20, height = 12;
        var parts = new List<(int X, int Y, int W, int H)>();
        var uncovered = new Uncovered();
        uncovered.Parts(width, height, [.. holes], parts);
        // Once more into the same list: nothing of the first answer stays behind.
        uncovered.Parts(width, height, [.. holes], parts);

        // Counts rather than flags, so a pixel in two overlapping parts shows as 2.
        var times = new int[width, height];
        foreach (var p in parts)
        {
            // Checked before painting, as a part outside the target would index past the grid.
            Assert.True(p.W > 0 && p.H > 0 && p.X >= 0 && p.Y >= 0 && p.X + p.W <= width && p.Y + p.H <= height, $"part {p} is empty or outside the target");
            for (var x = p.X; x < p.X + p.W; x++)
            {
                for (var y = p.Y; y < p.Y + p.H; y++)
                    times[x, y]++;
            }
        }
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                // Right and bottom edges are exclusive, so a hole of zero or negative size hides
                // no pixel.
                var hidden = holes.Any(h => x >= h.X && x < h.X + h.W && y >= h.Y && y < h.Y + h.H);
                Assert.True(times[x, y] == (hidden ? 0 : 1), $"pixel ({x}, {y}) is in {times[x, y]} parts, {(hidden ? "inside" : "outside")} a hole");
            }
        }
        Assert.InRange(parts.Count, 0, mostParts);
    }
}
