namespace Verbelle.Desktop.Host;

/// <summary>
/// Where square tiles lie in one sheet that grows: a block of white first, then each tile where
/// the <see cref="SheetPacker"/> finds room. A sheet that is full is laid out again at twice the
/// size with every tile in it, until the new one fits; at the largest size, with the new tile alone.
/// </summary>
internal sealed class TileSheetLayout<TKey>
    where TKey : notnull
{
    private readonly int _largestSize;
    private readonly int _whiteSide;
    private readonly Dictionary<TKey, (int X, int Y, int Side)> _placed = [];
    private readonly List<TKey> _order = [];
    private SheetPacker _packer;

    public TileSheetLayout(int firstSize, int largestSize, int whiteSide)
    {
        _largestSize = largestSize;
        _whiteSide = whiteSide;
        _packer = Begin(firstSize, whiteSide, out var white);
        White = white;
    }

    /// <summary>The sheet's side in texels.</summary>
    public int Size => _packer.Size;

    /// <summary>The top-left of the white block.</summary>
    public (int X, int Y) White { get; private set; }

    /// <summary>The tiles in the sheet now, with their top-left corners and sides.</summary>
    public IReadOnlyDictionary<TKey, (int X, int Y, int Side)> Placed => _placed;

    /// <summary>The largest side a tile can have: it fits the largest sheet beside the white block.</summary>
    public int LargestSide => _largestSize - _whiteSide;

    /// <summary>
    /// Places a tile; true when it went into the sheet as it was, false when the sheet was laid out
    /// anew (at another size, tiles elsewhere, some perhaps let go), so that all of it is to be made again.
    /// </summary>
    public bool Add(TKey key, int side)
    {
        if (side > LargestSide)
            throw new ArgumentOutOfRangeException(nameof(side), side, $"a tile is at most {LargestSide} texels");
        _order.Add(key);
        if (_packer.Place(side, side) is { } at)
        {
            _placed[key] = (at.X, at.Y, side);
            return true;
        }
        var sides = new Dictionary<TKey, int>(_placed.Count + 1) { [key] = side };
        foreach (var (kept, place) in _placed)
            sides[kept] = place.Side;
        do
        {
            if (Size >= _largestSize)
                _order.RemoveAll(k => !EqualityComparer<TKey>.Default.Equals(k, key));
            LayOut(Math.Min(Size * 2, _largestSize), sides);
        }
        while (!_placed.ContainsKey(key));
        return false;
    }

    private void LayOut(int size, Dictionary<TKey, int> sides)
    {
        _packer = Begin(size, _whiteSide, out var white);
        White = white;
        _placed.Clear();
        // Those that no longer fit are let go; asked for again, they come back.
        _order.RemoveAll(key =>
        {
            var side = sides[key];
            if (_packer.Place(side, side) is not { } at)
                return true;
            _placed[key] = (at.X, at.Y, side);
            return false;
        });
    }

    private static SheetPacker Begin(int size, int whiteSide, out (int X, int Y) white)
    {
        var packer = new SheetPacker(size);
        white = packer.Place(whiteSide, whiteSide)!.Value;
        return packer;
    }
}
