using System.Diagnostics;
using Raylib_cs;
using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

/// <summary>
/// One face's atlases: the first, made at start-up, and a larger one made in the background the
/// first time text is drawn larger than the first holds, at about that size (at least twice the
/// first, at most <paramref name="largest"/> px). At most these two, so memory stays bounded; both
/// are kept, the first for small text, the larger for large text.
/// </summary>
internal sealed class FontFace(string name, string? path, Font first, Func<int, FontAtlas?>? rasteriseLarger, int largest = 0) : IDisposable
{
    /// <summary>Whether the face can be made again (not the built-in font).</summary>
    public bool Rasterised => rasteriseLarger is not null;

    private readonly Stopwatch _since = new();
    private Task<FontAtlas?>? _larger;
    private Font? _large;
    private bool _done;
    private bool _largerAsked;

    /// <summary>A face with nothing to rasterise (the built-in font): always the one font, never unloaded.</summary>
    public static FontFace BuiltIn(Font font) => new("built-in", null, font, null);

    /// <summary>Room over the size asked for, so a slightly larger window or text size needs no third atlas.</summary>
    private const float Room = 1.25f;

    public Font First { get; private set; } = first;

    /// <summary>
    /// Puts <paramref name="font"/> in the first atlas's place, the old one let go, and any larger
    /// one too: it is made again, from what is rasterised now, when text next asks for it.
    /// </summary>
    public void ReplaceFirst(Font font)
    {
        Rlgl.DrawRenderBatchActive(); // nothing waits to be drawn from the atlas let go
        Raylib.UnloadFont(First);
        First = font;
        if (_large is { } large)
            Raylib.UnloadFont(large);
        if (!_done)
            _larger?.ContinueWith(t => (t.IsCompletedSuccessfully ? t.Result : null)?.Dispose(), TaskScheduler.Default);
        _large = null;
        _larger = null;
        _done = false;
        _since.Reset();
    }

    public bool Preparing => _larger is not null && !_done;

    public Font For(float pixelSize)
    {
        // A first atlas made at the largest size already is as large as they come.
        if (pixelSize <= First.BaseSize || rasteriseLarger is null || First.BaseSize >= largest)
            return First;
        _largerAsked = true;
        if (_large is { } large)
            return large;
        if (_larger is null && !_done)
        {
            _since.Start();
            var size = Math.Min(largest, Math.Max(2 * First.BaseSize, (int)MathF.Ceiling(pixelSize * Room / 8) * 8));
            _larger = Task.Run(() => rasteriseLarger(size));
        }
        return First;
    }

    /// <summary>A whole drawing of the scene starts: what it asks for is what the window needs now.</summary>
    public void BeginWholeDrawing() => _largerAsked = false;

    /// <summary>
    /// Lets go of the larger atlas when nothing drawn since the last whole drawing asked for it (the
    /// window has become small); it is made again if text grows again. True when one was let go.
    /// </summary>
    public bool ReleaseUnneeded()
    {
        if (_largerAsked || _large is not { } large)
            return false;
        Raylib.UnloadFont(large);
        _large = null;
        _larger = null;
        _done = false;
        _since.Reset();
        return true;
    }

    public bool TakeReady(IDebugLog log)
    {
        if (_done || _larger is not { IsCompleted: true } task)
            return false;
        _done = true;
        using var atlas = task.IsCompletedSuccessfully ? task.Result : null;
        if (atlas is null)
        {
            log.LogWarning($"The larger {name} font could not be made from {path}: large text stays as it is");
            return false;
        }
        var rasterised = _since.ElapsedMilliseconds;
        var upload = Stopwatch.StartNew();
        _large = Fonts.Upload(atlas);
        log.Log($"Larger {name} font ready: {atlas.Size} px in a {atlas.Width} x {atlas.Height} atlas with its mipmaps, "
            + $"{atlas.PixelBytes / 1048576.0:F1} MiB, {rasterised} ms after it was asked for, uploaded in {upload.ElapsedMilliseconds} ms");
        return true;
    }

    public void Dispose()
    {
        if (rasteriseLarger is null)
            return;
        Raylib.UnloadFont(First);
        if (_large is { } large)
            Raylib.UnloadFont(large);
        // A larger atlas still being made is dropped when done (its memory is freed with it).
        if (!_done)
            _larger?.ContinueWith(t => (t.IsCompletedSuccessfully ? t.Result : null)?.Dispose(), TaskScheduler.Default);
    }
}
