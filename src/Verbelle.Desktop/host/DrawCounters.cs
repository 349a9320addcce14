using System.Runtime.InteropServices;
using Raylib_cs;

namespace Verbelle.Desktop.Host;

/// <summary>
/// What each frame asks of the GL, counted by the GL itself: the fragments it shaded (an occlusion
/// query round the frame, so a pixel covered twice counts twice), the draw calls, how often a draw
/// came from another texture than the draw before it, and how often the target changed. The window
/// library calls the GL through a table of entry points it exports; the counting entries are put in
/// that table, each passing the call on. Where the table is not exported (another build of the
/// library) nothing is counted and <see cref="Install"/> says so.
/// </summary>
internal static unsafe class DrawCounters
{
    private const uint Texture2D = 0x0DE1;
    private const uint Texture0 = 0x84C0;
    private const uint SamplesPassed = 0x8914;
    private const uint QueryResult = 0x8866;
    private const uint Framebuffer = 0x8D40;
    private const uint DrawFramebuffer = 0x8CA9;

    private static delegate* unmanaged<uint, int, uint, nint, void> _drawElements;
    private static delegate* unmanaged<uint, int, int, void> _drawArrays;
    private static delegate* unmanaged<uint, uint, void> _bindTexture;
    private static delegate* unmanaged<uint, void> _activeTexture;
    private static delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private static delegate* unmanaged<int, uint*, void> _genQueries;
    private static delegate* unmanaged<uint, uint, void> _beginQuery;
    private static delegate* unmanaged<uint, void> _endQuery;
    private static delegate* unmanaged<uint, uint, ulong*, void> _queryResult;

    private static uint _unit = Texture0;
    private static uint _target;
    private static uint _bound;
    private static uint _drawnFrom;
    private static uint _query;
    private static bool _counting;
    private static Counts _counts;

    /// <summary>One frame's figures.</summary>
    public record struct Counts(long Fragments, int Draws, int TextureChanges, int TargetChanges);

    /// <summary>True once the counting entries are in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the counting entries in the window library's table; call once the window's GL is current. Null when done, else why not.</summary>
    public static string? Install()
    {
        if (Installed)
            return null;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library))
            return "the window library could not be found";
        nint Slot(string name) => NativeLibrary.TryGetExport(library, "glad_" + name, out var slot) && *(nint*)slot != 0 ? slot : 0;
        string[] names = ["glDrawElements", "glDrawArrays", "glBindTexture", "glActiveTexture", "glBindFramebuffer", "glGenQueries", "glBeginQuery", "glEndQuery", "glGetQueryObjectui64v"];
        var slots = names.Select(Slot).ToArray();
        if (Array.IndexOf(slots, (nint)0) is var missing and >= 0)
            return $"the window library does not export its GL entry {names[missing]}";
        _drawElements = (delegate* unmanaged<uint, int, uint, nint, void>)Swap(slots[0], (nint)(delegate* unmanaged<uint, int, uint, nint, void>)&DrawElements);
        _drawArrays = (delegate* unmanaged<uint, int, int, void>)Swap(slots[1], (nint)(delegate* unmanaged<uint, int, int, void>)&DrawArrays);
        _bindTexture = (delegate* unmanaged<uint, uint, void>)Swap(slots[2], (nint)(delegate* unmanaged<uint, uint, void>)&BindTexture);
        _activeTexture = (delegate* unmanaged<uint, void>)Swap(slots[3], (nint)(delegate* unmanaged<uint, void>)&ActiveTexture);
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Swap(slots[4], (nint)(delegate* unmanaged<uint, uint, void>)&BindFramebuffer);
        _genQueries = (delegate* unmanaged<int, uint*, void>)*(nint*)slots[5];
        _beginQuery = (delegate* unmanaged<uint, uint, void>)*(nint*)slots[6];
        _endQuery = (delegate* unmanaged<uint, void>)*(nint*)slots[7];
        _queryResult = (delegate* unmanaged<uint, uint, ulong*, void>)*(nint*)slots[8];
        uint query;
        _genQueries(1, &query);
        _query = query;
        Installed = true;
        return null;
    }

    private static nint Swap(nint slot, nint counting)
    {
        var original = *(nint*)slot;
        *(nint*)slot = counting;
        return original;
    }

    /// <summary>Starts counting a frame.</summary>
    public static void BeginFrame()
    {
        if (!Installed)
            return;
        if (_counting)
            _endQuery(SamplesPassed); // a frame the loop left early
        _counts = default;
        _drawnFrom = uint.MaxValue;
        _counting = true;
        _beginQuery(SamplesPassed, _query);
    }

    /// <summary>Ends the frame and gives its figures; waits for the GL to finish the frame's drawing.</summary>
    public static Counts EndFrame()
    {
        if (!_counting)
            return default;
        _counting = false;
        _endQuery(SamplesPassed);
        ulong fragments;
        _queryResult(_query, QueryResult, &fragments);
        return _counts with { Fragments = (long)fragments };
    }

    [UnmanagedCallersOnly]
    private static void DrawElements(uint mode, int count, uint type, nint indices)
    {
        Drawn();
        _drawElements(mode, count, type, indices);
    }

    [UnmanagedCallersOnly]
    private static void DrawArrays(uint mode, int first, int count)
    {
        Drawn();
        _drawArrays(mode, first, count);
    }

    // A draw counts as a texture change when the texture it samples is not the one the draw before it sampled.
    private static void Drawn()
    {
        if (!_counting)
            return;
        _counts.Draws++;
        if (_bound != _drawnFrom)
        {
            if (_drawnFrom != uint.MaxValue)
                _counts.TextureChanges++;
            _drawnFrom = _bound;
        }
    }

    [UnmanagedCallersOnly]
    private static void BindTexture(uint target, uint texture)
    {
        if (target == Texture2D && _unit == Texture0)
            _bound = texture;
        _bindTexture(target, texture);
    }

    [UnmanagedCallersOnly]
    private static void ActiveTexture(uint unit)
    {
        _unit = unit;
        _activeTexture(unit);
    }

    [UnmanagedCallersOnly]
    private static void BindFramebuffer(uint target, uint framebuffer)
    {
        if (target is Framebuffer or DrawFramebuffer && framebuffer != _target)
        {
            _target = framebuffer;
            if (_counting)
                _counts.TargetChanges++;
        }
        _bindFramebuffer(target, framebuffer);
    }
}
