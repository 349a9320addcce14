namespace Verbelle.Desktop.Host;

/// <summary>
/// Places rectangles in a square sheet row by row ("shelves"): each goes at the end of the first
/// row tall enough with room left, or opens a row below. Enough for a few dozen small tiles that
/// are never taken out one by one.
/// </summary>
internal sealed class SheetPacker(int size)
{
    private readonly List<(int Top, int Height, int Used)> _rows = [];

    public int Size { get; } = size;

    /// <summary>Where a <paramref name="width"/> by <paramref name="height"/> rectangle goes, or null when the sheet has no room for it.</summary>
    public (int X, int Y)? Place(int width, int height)
    {
        if (width > Size || height > Size)
            return null;
        for (var i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            // A row much taller than the rectangle would waste its height: such rectangles open their own.
            if (height <= row.Height && height * 2 > row.Height && row.Used + width <= Size)
            {
                _rows[i] = row with { Used = row.Used + width };
                return (row.Used, row.Top);
            }
        }
        var top = _rows.Count == 0 ? 0 : _rows[^1].Top + _rows[^1].Height;
        if (top + height > Size)
            return null;
        _rows.Add((top, height, width));
        return (0, top);
    }
}
