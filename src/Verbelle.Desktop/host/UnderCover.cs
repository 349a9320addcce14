using Raylib_cs;
using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

/// <summary>
/// The layer as it was when a full-window cover (an interstitial's curtain) came over it, kept while
/// the cover is up where the back buffer is the layer: when the cover goes and nothing under it
/// changed, the layer is put back by one copy rather than drawn again whole, which at 3840 x 2160
/// is most of a frame. The copy is the window's size (32 MiB at 3840 x 2160), and only while
/// the cover is up.
/// </summary>
internal sealed class UnderCover : IDisposable
{
    private RenderTexture2D _texture;

    /// <summary>Whether a layer is kept.</summary>
    public bool Holds { get; private set; }

    /// <summary>The cover the layer was kept from under.</summary>
    public GameObject? Cover { get; private set; }

    /// <summary>The cover the kept layer was itself drawn from (its sky), or null: once it is the last again, the other cover has gone.</summary>
    public GameObject? Base { get; private set; }

    /// <summary>What the layer was drawn with.</summary>
    public LayerRedraw.LayerState State { get; private set; }

    /// <summary>Keeps the back buffer, which holds the layer as drawn with <paramref name="state"/> from <paramref name="under"/>, before <paramref name="cover"/> is drawn over it.</summary>
    public void Keep(GameObject cover, GameObject? under, LayerRedraw.LayerState state)
    {
        Dispose();
        Rlgl.DrawRenderBatchActive();
        _texture = ColourTarget.Load(state.Width, state.Height, windowOrder: true);
        FramebufferCopy.CopyFromWindow(_texture.Id, state.Width, state.Height);
        Canvas.AimAtWindow(state.Width, state.Height);
        (Holds, Cover, Base, State) = (true, cover, under, state);
    }

    /// <summary>Copies the kept layer back into the window's back buffer, and lets it go.</summary>
    public void PutBack()
    {
        Rlgl.DrawRenderBatchActive();
        FramebufferCopy.CopyToWindow(_texture.Id, State.Width, State.Height);
        Canvas.AimAtWindow(State.Width, State.Height);
        Dispose();
    }

    /// <summary>Lets the kept layer go.</summary>
    public void Dispose()
    {
        if (Holds)
            Raylib.UnloadRenderTexture(_texture);
        (Holds, Cover, Base) = (false, null, null);
    }
}
