namespace Verbelle.Desktop.Host;

/// <summary>
/// The parts of a target that no hole covers, as few rectangles as rows of holes allow: what of a
/// sky shows between the opaque cards drawn over it, so that the sky is shaded only there.
/// </summary>
internal sealed class Uncovered
{
    // Kept from one drawing to the next: a frame draws without allocating.
    private readonly List<int> _cuts = [];
    private readonly List<(int X, int Y, int W, int H)> _inside = [];
    private readonly List<(int Left, int Right)> _spans = [];
    private List<int> _open = []; // parts of the row above, by index, that a span of this row can go on with
    private List<int> _opened = [];

    /// <summary>
    /// Fills <paramref name="parts"/> with rectangles (pixels from the top left) that together
    /// cover every pixel of the <paramref name="width"/> by <paramref name="height"/> target outside
    /// <paramref name="holes"/>, and none inside them, with no two overlapping. Rows of the target
    /// cut at the holes' tops and feet; a rectangle the row below goes on with is made longer.
    /// </summary>
    public void Parts(int width, int height, List<(int X, int Y, int W, int H)> holes, List<(int X, int Y, int W, int H)> parts)
    {
        parts.Clear();
        var (cuts, inside, spans) = (_cuts, _inside, _spans);
        cuts.Clear();
        inside.Clear();
        _open.Clear();
        cuts.Add(0);
        cuts.Add(height);
        foreach (var h in holes)
        {
            var left = Math.Clamp(h.X, 0, width);
            var top = Math.Clamp(h.Y, 0, height);
            var right = Math.Clamp(h.X + h.W, left, width);
            var bottom = Math.Clamp(h.Y + h.H, top, height);
            if (right <= left || bottom <= top)
                continue;
            inside.Add((left, top, right - left, bottom - top));
            cuts.Add(top);
            cuts.Add(bottom);
        }
        cuts.Sort();
        for (var c = 0; c + 1 < cuts.Count; c++)
        {
            var (top, bottom) = (cuts[c], cuts[c + 1]);
            if (bottom <= top)
                continue;
            // The holes across this row, as spans sorted and merged.
            spans.Clear();
            foreach (var h in inside)
            {
                if (h.Y <= top && h.Y + h.H >= bottom)
                    spans.Add((h.X, h.X + h.W));
            }
            spans.Sort();
            _opened.Clear();
            var x = 0;
            for (var i = 0; i <= spans.Count; i++)
            {
                var (left, right) = i < spans.Count ? spans[i] : (width, width);
                if (left > x)
                    _opened.Add(GoOn(parts, _open, x, top, left - x, bottom - top));
                x = Math.Max(x, right);
            }
            (_open, _opened) = (_opened, _open);
        }
    }

    // The part of the row above with the same span made longer, or a new one; its index.
    private static int GoOn(List<(int X, int Y, int W, int H)> parts, List<int> above, int x, int y, int w, int h)
    {
        foreach (var i in above)
        {
            var p = parts[i];
            if (p.X == x && p.W == w && p.Y + p.H == y)
            {
                parts[i] = p with { H = p.H + h };
                return i;
            }
        }
        parts.Add((x, y, w, h));
        return parts.Count - 1;
    }
}
