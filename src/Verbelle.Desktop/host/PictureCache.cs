using System.Numerics;
using Raylib_cs;
using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

/// <summary>
/// Pictures drawn once into a texture and then laid down from it. Small pictures are drawn
/// at twice their size and halved by bilinear sampling, so icons, emblems and advert art come out
/// smooth without multisampling the window. A picture is drawn again only when it, its tint or
/// size in pixels changes. A picture wanted soon can be drawn ahead a strip at a time
/// (<see cref="Prepare"/>), so no one frame pays for a whole sky.
/// </summary>
internal sealed class PictureCache : IDisposable
{
    /// <summary>A picture that would take more pixels than this at twice its size is cached at its own: at 4K a pixel is too small for stairs to show.</summary>
    private const long MostSupersampledPixels = 8_400_000;
    private const long MemoryBudgetBytes = 192L * 1024 * 1024;
    private const long UnusedRendersKept = 240;
    /// <summary>What one pass into a texture costs a software GL besides its pixels, as pixels.</summary>
    private const long PassPixels = 100_000;
    /// <summary>
    /// A sky larger than this (a window larger than 1920 x 1200) is never kept: drawn straight it
    /// costs a few milliseconds more per whole drawing, kept it would cost its size twice over in
    /// memory (the one shown and the one drawn ahead), 32 MiB each at 3840 x 2160.
    /// </summary>
    private const long MostKeptSkyPixels = 1920L * 1200;

    /// <summary>How far (scene units) past its rectangle a picture's drawing may reach.</summary>
    private const float StraightReach = 4;

    private readonly Dictionary<Key, Entry> _entries = [];
    private readonly List<Key> _evicted = [];
    private readonly List<(Key Key, Rectangle Rect, Color Tint, float Zoom, long DrawnIn)> _wanted = [];
    private bool _drawnStraight;
    private readonly List<Rectangle> _drawnStraightAt = [];

    /// <summary>
    /// While set (the first frame), a picture not yet kept is drawn straight into the scene at its own
    /// size rather than at twice it into a texture of its own: each texture drawn into costs a software
    /// GL a flush, a dozen of them most of a first frame. Kept afterwards (see <see cref="PrepareWanted"/>),
    /// after which <see cref="TakeKeptSinceDrawnStraight"/> says to draw the scene again from them.
    /// </summary>
    public bool DrawNewStraight { get; set; }

    /// <summary>
    /// True once, when every picture drawn straight for want of its texture has been kept since,
    /// with where they were drawn (scene units) added to <paramref name="places"/>: only those
    /// places are to be drawn again from what is kept.
    /// </summary>
    public bool TakeKeptSinceDrawnStraight(List<Rectangle> places)
    {
        if (!_drawnStraight || _wanted.Count > 0)
            return false;
        _drawnStraight = false;
        places.AddRange(_drawnStraightAt);
        _drawnStraightAt.Clear();
        return true;
    }
    private long _render;
    private long _bytes;

    /// <summary>
    /// Where a sky drawn straight over the whole canvas shows (canvas pixels from the top left),
    /// the opaque cards over it left out; null: everywhere. Set for each drawing of the scene.
    /// </summary>
    public List<(int X, int Y, int W, int H)>? SkyShows { get; set; }

    /// <summary>A picture at one tint and size in target pixels.</summary>
    public readonly record struct Key(Picture Picture, uint Tint, int Width, int Height)
    {
        public static Key Of(Picture picture, Rectangle rect, Color tint, float zoom)
            => new(picture, ((uint)tint.R << 24) | ((uint)tint.G << 16) | ((uint)tint.B << 8) | tint.A, (int)MathF.Ceiling(rect.Width * zoom), (int)MathF.Ceiling(rect.Height * zoom));
    }

    private sealed class Entry(Action<Rectangle, Color> drawing, RenderTexture2D texture, int factor, bool opaque, Rectangle units, Color tint, float zoom)
    {
        public Action<Rectangle, Color> Drawing { get; } = drawing;
        public RenderTexture2D Texture { get; } = texture;
        public int Factor { get; } = factor;
        public bool Opaque { get; } = opaque;
        public Rectangle Units { get; } = units;
        public Color Tint { get; } = tint;
        public float Zoom { get; } = zoom;
        public int RowsDrawn { get; set; }
        public bool Complete => RowsDrawn >= Texture.Texture.Height;
        public long LastUsed { get; set; }
        public long Bytes => (long)Texture.Texture.Width * Texture.Texture.Height * 4;
    }

    /// <summary>Lays the picture into <paramref name="rect"/> (scene units on <paramref name="canvas"/>); false when the rectangle is empty.</summary>
    public bool TryDraw(Picture picture, Rectangle rect, Color tint, Canvas canvas)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
            return false;
        var zoom = canvas.Zoom;
        var key = Key.Of(picture, rect, tint, zoom);
        var known = _entries.TryGetValue(key, out var entry);
        if (!known && DrawNewStraight && !picture.Opaque && Pictures.DrawingOf(picture) is { } plain)
        {
            // Drawn at the scene's own size for now: kept, and drawn again from it, after this frame.
            plain(rect, tint);
            _wanted.RemoveAll(w => w.Key == key);
            _wanted.Add((key, rect, tint, zoom, _render));
            _drawnStraight = true;
            // A drawing may reach a little past its rectangle (a star's points): its place is taken wider.
            _drawnStraightAt.Add(new Rectangle(rect.X - StraightReach, rect.Y - StraightReach, rect.Width + (2 * StraightReach), rect.Height + (2 * StraightReach)));
            return true;
        }
        if (!known && picture is { Opaque: true, InSequence: true } && Pictures.DrawingOf(picture) is { } drawing
            && (DrawNewStraight || canvas.Clipped || !Keeps(key) || !CopyFits(rect, canvas)))
        {
            // A sky not yet kept is drawn straight into the scene, only where it shows: in the
            // first frame (a texture of the window's size made, drawn and copied inside it was a
            // third of its work), in a part, or too large to keep. It is kept at the first whole
            // drawing after: drawn once into its texture and copied, as that drawing needs it
            // anyway; a layer that is never drawn whole again never keeps it.
            DrawSky(drawing, rect, tint, canvas);
            return true;
        }
        // A sky's texture is only ever copied whole: the software GL drew from such a texture (in
        // the window's order, see ColourTarget) in colours that were not its own, and a copy waits
        // for the drawing before it, where parts of the layer are drawn alongside one another.
        // Where no whole copy does (in a part, or a sky kept at another size), it is drawn straight.
        if (picture.Opaque && (canvas.Clipped || !CopyFits(rect, canvas)) && Pictures.DrawingOf(picture) is { } sky)
        {
            DrawSky(sky, rect, tint, canvas);
            entry?.LastUsed = _render;
            return true;
        }
        if (entry is null || !entry.Complete)
            canvas.Aside(() => entry = Finish(key, rect, tint, zoom, int.MaxValue));
        entry!.LastUsed = _render;
        if (TryCopy(entry, rect, canvas))
            return true;
        // The drawing's top row is the texture's first (see ColourTarget.Begin): take the picture's own part of it.
        LayDown(entry.Texture.Texture, new Rectangle(0, 0, rect.Width * zoom * entry.Factor, rect.Height * zoom * entry.Factor), rect);
        return true;
    }

    // A sky drawn straight, only where it shows (see SkyShows): each part's pass sends the sky's
    // few shapes again, and the GL shades none of the pixels the cards cover.
    private void DrawSky(Action<Rectangle, Color> drawing, Rectangle rect, Color tint, Canvas canvas)
    {
        if (SkyShows is not { } parts || canvas.Clipped)
        {
            DrawStraight(drawing, rect, tint);
            return;
        }
        foreach (var part in parts)
        {
            canvas.ClipTo(part);
            DrawStraight(drawing, rect, tint);
            Canvas.Unclip();
        }
    }

    private static void DrawStraight(Action<Rectangle, Color> drawing, Rectangle rect, Color tint)
    {
        Blending.BeginIntoTexture();
        drawing(rect, tint);
        Blending.End();
    }

    private static void LayDown(Texture2D texture, Rectangle source, Rectangle rect)
    {
        Blending.BeginPremultiplied();
        Raylib.DrawTexturePro(texture, source, rect, Vector2.Zero, 0f, Color.White);
        Blending.End();
    }

    /// <summary>
    /// Readies the GL for laying pictures into the target in hand, as <see cref="SceneRenderer.CompileDrawing"/>
    /// does for the scene's own drawing: a picture of one pixel laid as <see cref="TryDraw"/> lays it; call
    /// where that target's pixel is replaced before any frame shows it (see <see cref="SceneLayer.CompileDrawing"/>).
    /// </summary>
    public static void CompileDrawing()
    {
        var picture = ColourTarget.Load(1, 1);
        Raylib.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
        LayDown(picture.Texture, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, 1, 1));
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadRenderTexture(picture);
    }

    /// <summary>
    /// Draws up to <paramref name="mostPixels"/> more of a picture that will be wanted soon; call outside any drawing.
    /// </summary>
    /// <returns>True while the picture is not all drawn yet.</returns>
    public bool Prepare(Picture picture, Rectangle rect, Color tint, float zoom, long mostPixels)
    {
        var key = Key.Of(picture, rect, tint, zoom);
        if (rect.Width <= 0 || rect.Height <= 0 || !Keeps(key))
            return false;
        var entry = Finish(key, rect, tint, zoom, mostPixels);
        entry.LastUsed = _render; // wanted soon: not to be let go as unused
        return !entry.Complete;
    }

    private static bool Keeps(Key key) => !key.Picture.InSequence || (long)key.Width * key.Height <= MostKeptSkyPixels;

    /// <summary>
    /// Draws up to <paramref name="mostPixels"/> more of a picture that was drawn straight into the
    /// scene for want of its texture; call outside any drawing. False when there is none left to keep.
    /// </summary>
    public bool PrepareWanted(long mostPixels)
    {
        long spent = 0;
        while (_wanted.Count > 0 && spent < mostPixels)
        {
            var (key, rect, tint, zoom, drawnIn) = _wanted[0];
            // One drawn at a size or tint no longer shown is not worth keeping.
            if (drawnIn >= _render - 1)
            {
                if (Prepare(key.Picture, rect, tint, zoom, mostPixels - spent))
                    return true;
                // Each texture drawn into costs a flush whatever its size: count it as a few pixels at least.
                spent += Math.Max(PassPixels, (long)key.Width * key.Height * (key.Picture.Opaque ? 1 : 4));
            }
            _wanted.RemoveAt(0);
        }
        return _wanted.Count > 0;
    }

    /// <summary>
    /// Lets go of the pictures made for another window size (another <paramref name="zoom"/>), which
    /// the scene laid out for this one never draws: what a larger window needed, once it is smaller.
    /// True when any went.
    /// </summary>
    public bool ReleaseOtherSizes(float zoom)
    {
        _evicted.Clear();
        foreach (var (key, entry) in _entries)
        {
            if (entry.Zoom != zoom)
                _evicted.Add(key);
        }
        _wanted.RemoveAll(w => w.Zoom != zoom);
        foreach (var key in _evicted)
        {
            var entry = _entries[key];
            _bytes -= entry.Bytes;
            Raylib.UnloadRenderTexture(entry.Texture);
            _entries.Remove(key);
        }
        return _evicted.Count > 0;
    }

    /// <summary>Call after each drawing of the scene: lets go of pictures that have long been off screen, and of the oldest when over budget.</summary>
    public void EndRender()
    {
        _render++;
        _evicted.Clear();
        foreach (var (key, entry) in _entries)
        {
            if (_render - entry.LastUsed > UnusedRendersKept)
                _evicted.Add(key);
        }
        if (_bytes > MemoryBudgetBytes)
        {
            foreach (var (key, _) in _entries.Where(e => e.Value.LastUsed < _render - 1).OrderBy(e => e.Value.LastUsed))
            {
                if (!_evicted.Contains(key))
                    _evicted.Add(key);
            }
        }
        foreach (var key in _evicted)
        {
            var entry = _entries[key];
            _bytes -= entry.Bytes;
            Raylib.UnloadRenderTexture(entry.Texture);
            _entries.Remove(key);
        }
    }

    // An opaque picture laid over the whole of a texture canvas replaces every pixel: a memory copy does that.
    private static bool TryCopy(Entry entry, Rectangle rect, Canvas canvas)
    {
        if (entry.Factor != 1 || !entry.Opaque || canvas.Clipped || !CopyFits(rect, canvas))
            return false;
        Rlgl.DrawRenderBatchActive();
        if (canvas.Target is { } target)
            FramebufferCopy.Copy(entry.Texture.Id, target.Id, target.Texture.Width, target.Texture.Height);
        else
            FramebufferCopy.CopyToWindow(entry.Texture.Id, canvas.Width, canvas.Height);
        return true;
    }

    // Whether a picture laid into rect covers the whole canvas (a texture, or the window), as a copy
    // would lay it: within a pixel of its size, and kept (at the rect's size in pixels, rounded up) at least as large.
    private static bool CopyFits(Rectangle rect, Canvas canvas)
        => FramebufferCopy.Available
            && MathF.Abs(rect.X) <= 0.01f && MathF.Abs(rect.Y) <= 0.01f
            && Covers(rect.Width * canvas.Zoom, canvas.Width) && Covers(rect.Height * canvas.Zoom, canvas.Height);

    private static bool Covers(float pixels, int target) => MathF.Abs(pixels - target) <= 1 && MathF.Ceiling(pixels) >= target;

    // The entry for the key, made if need be, with up to mostPixels more of it drawn.
    private Entry Finish(Key key, Rectangle rect, Color tint, float zoom, long mostPixels)
    {
        if (!_entries.TryGetValue(key, out var entry))
        {
            var drawing = Pictures.DrawingOf(key.Picture)
                ?? throw new InvalidOperationException($"no art file draws the picture '{key.Picture.Name}'");
            // An opaque picture (a sky) fills the window with soft shapes: four times its pixels would buy little.
            var opaque = key.Picture.Opaque;
            var factor = !opaque && (long)key.Width * key.Height * 4 <= MostSupersampledPixels ? 2 : 1;
            // A sky is copied into the layer whole (see TryCopy): stored as the layer is, that is a memory copy.
            var texture = ColourTarget.Load(key.Width * factor, key.Height * factor, windowOrder: opaque);
            Raylib.SetTextureFilter(texture.Texture, TextureFilter.Bilinear);
            entry = new Entry(drawing, texture, factor, opaque, new Rectangle(0, 0, rect.Width, rect.Height), tint, zoom);
            DrawRows(entry, mostPixels);
            _entries[key] = entry;
            _bytes += entry.Bytes;
            return entry;
        }
        if (!entry.Complete)
            DrawRows(entry, mostPixels);
        return entry;
    }

    // Draws the next rows of the picture, clipped to a strip of at most mostPixels.
    private static void DrawRows(Entry entry, long mostPixels)
    {
        var texture = entry.Texture;
        var width = texture.Texture.Width;
        var rows = (int)Math.Clamp(mostPixels / Math.Max(1, width), 1, texture.Texture.Height - entry.RowsDrawn);
        var whole = entry.RowsDrawn == 0 && rows == texture.Texture.Height;
        ColourTarget.Begin(texture);
        // Cleared in the same pass as its first rows are drawn: each pass into a texture costs the software GL a flush.
        if (entry.RowsDrawn == 0)
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
        if (!whole)
            ColourTarget.Clip(0, entry.RowsDrawn, width, rows);
        Blending.BeginIntoTexture();
        Canvas.BeginZoom(entry.Zoom * entry.Factor);
        entry.Drawing(entry.Units, entry.Tint);
        Canvas.EndZoom();
        Blending.End();
        if (!whole)
            Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        entry.RowsDrawn += rows;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            Raylib.UnloadRenderTexture(entry.Texture);
        _entries.Clear();
        _wanted.Clear();
        _drawnStraightAt.Clear();
        _bytes = 0;
    }
}
