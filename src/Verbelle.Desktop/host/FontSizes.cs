using Verbelle.Kit;
using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

/// <summary>
/// The pixel sizes to rasterise the first atlases at: a little over the largest text the scene
/// draws in the window it opens in, hidden screens included, so that window needs no larger atlas
/// and no pixels go unused. An atlas is most of the game's memory and of its upload before the
/// first frame: 96 px bold takes a 2048 x 512 atlas where a 450 x 800 window draws 40 px at most.
/// </summary>
public readonly record struct FontSizes(int Regular, int Bold)
{
    /// <summary>Where the window's size is not known yet (the first launch): sharp up to about 1.7 times the reference layout.</summary>
    public static readonly FontSizes Default = new(56, 96);

    /// <summary>
    /// The largest atlases made, twice the defaults. A window that draws text larger than the
    /// defaults (taller than about 1,600 pixels) gets first atlases of its own size, rather than the
    /// defaults and, in its first frame, a larger pair: both pairs were then kept, and the layer
    /// drawn again when the larger came.
    /// </summary>
    public static readonly FontSizes Most = new(2 * Default.Regular, 2 * Default.Bold);

    private const float Room = 1.15f;
    private const int Smallest = 16;

    /// <summary>The sizes for the scene laid out in a window of <paramref name="windowPixels"/>.</summary>
    public static FontSizes For(Runtime runtime, System.Numerics.Vector2 windowPixels)
    {
        runtime.Resize(windowPixels);
        var ppu = runtime.PixelsPerUnit;
        var scale = runtime.TextScale;
        // Key hints and tooltips are drawn in the regular face at sizes of their own.
        var regular = MathF.Max(SceneText.HintSize, 20f) * scale * ppu;
        var bold = 0f;
        foreach (var root in runtime.Roots)
            Largest(root, scale, ppu, ref regular, ref bold);
        return new FontSizes(Pick(regular, Most.Regular), Pick(bold, Most.Bold));
    }

    private static void Largest(GameObject o, float scale, float ppu, ref float regular, ref float bold)
    {
        if (o.GetComponent<TextLabel>() is { } label)
        {
            var size = MathF.Max(label.FontSize * scale * o.WorldScale * ppu, SceneText.FloorPixels);
            if (label.Bold)
                bold = MathF.Max(bold, size);
            else
                regular = MathF.Max(regular, size);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            Largest(children[i], scale, ppu, ref regular, ref bold);
    }

    // Whole multiples of four, never more than the largest: text larger than that gets the larger atlas.
    private static int Pick(float largest, int most)
        => Math.Clamp((int)MathF.Ceiling(largest * Room / 4) * 4, Smallest, most);
}
