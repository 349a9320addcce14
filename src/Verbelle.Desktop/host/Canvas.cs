using Raylib_cs;

namespace Verbelle.Desktop.Host;

/// <summary>
/// Where the scene is being drawn (a texture, or the window) and at what zoom, so that drawing can
/// step aside into another texture mid-scene and come back to the same place.
/// </summary>
internal sealed class Canvas
{
    private RenderTexture2D? _target;
    private (int X, int Y, int W, int H)? _clip;

    /// <summary>The texture drawn into, or null for the window.</summary>
    public RenderTexture2D? Target => _target;

    /// <summary>The target's size in pixels: the texture's, or the window's.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Target pixels per scene unit.</summary>
    public float Zoom { get; private set; } = 1f;

    /// <summary>Whether drawing is clipped to a part of the target (see <see cref="Begin"/>).</summary>
    public bool Clipped => _clip is not null;

    /// <summary>Starts drawing into <paramref name="target"/> (null, the window), only inside <paramref name="clip"/> (target pixels, from the top left) when given.</summary>
    public void Begin(RenderTexture2D? target, float zoom, (int X, int Y, int W, int H)? clip = null)
    {
        _target = target;
        Zoom = zoom;
        _clip = clip;
        Width = target is { } texture ? texture.Texture.Width : Raylib.GetRenderWidth();
        Height = target is { } same ? same.Texture.Height : Raylib.GetRenderHeight();
        if (target is { } t)
        {
            ColourTarget.Begin(t);
            if (clip is { } part)
                ColourTarget.Clip(part.X, part.Y, part.W, part.H);
        }
        else if (clip is { } c)
        {
            ClipWindow(c);
        }
        BeginZoom(zoom);
    }

    public void End()
    {
        EndZoom();
        if (_clip is not null)
            Raylib.EndScissorMode();
        if (_target is not null)
            Raylib.EndTextureMode();
    }

    /// <summary>
    /// Until <see cref="Unclip"/>, draws only inside <paramref name="part"/> (target pixels from the
    /// top left) of a canvas begun without a clip of its own.
    /// </summary>
    public void ClipTo((int X, int Y, int W, int H) part)
    {
        if (_target is not null)
            ColourTarget.Clip(part.X, part.Y, part.W, part.H);
        else
            ClipWindow(part);
    }

    /// <summary>Ends <see cref="ClipTo"/>.</summary>
    public static void Unclip() => Raylib.EndScissorMode();

    // In window pixels, counted from the foot as GL counts rows: Raylib's own scissor on the
    // window takes screen units where the window's pixels outnumber them. Ended as Raylib's is.
    private static void ClipWindow((int X, int Y, int W, int H) part)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(part.X, Raylib.GetRenderHeight() - part.Y - part.H, part.W, part.H);
    }

    /// <summary>
    /// Draws what follows at <paramref name="zoom"/> target pixels per unit from the target's top
    /// left, until <see cref="EndZoom"/>. Not Raylib's 2D mode, which also multiplies in a scale it
    /// took once from the window's first size against its pixels: where the system made that first
    /// window smaller than asked (a screen too short for it), every frame after was squashed into
    /// the top of the window, whatever its size, and where the screen's scale is not 1 the scene was
    /// scaled twice.
    /// </summary>
    public static void BeginZoom(float zoom)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Scalef(zoom, zoom, 1f);
    }

    /// <summary>Back to drawing in target pixels, after <see cref="BeginZoom"/>.</summary>
    public static void EndZoom()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.LoadIdentity();
    }

    /// <summary>Draws onto the window's whole <paramref name="width"/> by <paramref name="height"/> pixels again, whatever the last drawing into a texture left.</summary>
    public static void AimAtWindow(int width, int height)
    {
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Runs <paramref name="elsewhere"/> outside this canvas (it may draw into a texture of its own), then carries on here.</summary>
    public void Aside(Action elsewhere)
    {
        End();
        elsewhere();
        Begin(_target, Zoom, _clip);
    }
}
