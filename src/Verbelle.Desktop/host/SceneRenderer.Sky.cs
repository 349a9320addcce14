using Raylib_cs;
using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

/// <summary>
/// The sky shaded only where it shows: the large opaque cards and controls drawn over it hide
/// what lies under them, so a whole drawing leaves those pixels of the sky out.
/// </summary>
internal sealed partial class SceneRenderer
{
    /// <summary>A card smaller than this share of the target is not cut out of the sky: each cut adds parts, and each part a pass.</summary>
    private const int SmallestHoleShare = 100;

    private readonly Uncovered _uncovered = new();
    private readonly List<(int X, int Y, int W, int H)> _holes = [];
    private readonly List<(int X, int Y, int W, int H)> _skyParts = [];
    private GameObject? _sky;

    // Finds the sky of a whole drawing (the first opaque picture of a sequence from start on) and
    // where it shows between the opaque fills drawn after it; no sky, or nothing over it: none.
    private void FindSky(IReadOnlyList<GameObject> order, int start)
    {
        _sky = null;
        _holes.Clear();
        var zoom = Canvas.Zoom;
        var smallest = (long)Canvas.Width * Canvas.Height / SmallestHoleShare;
        var sky = -1;
        for (var i = start; i < order.Count; i++)
        {
            var o = order[i];
            if (!o.ActiveInHierarchy || o.GetComponent<Verbelle.Platform.Image>() is not { } image)
                continue;
            if (sky < 0)
            {
                if (image.Picture is { Opaque: true, InSequence: true })
                    sky = i;
                continue;
            }
            if (image.Picture is not null || Host.Draw.ToColor(image.color).A != 255)
                continue;
            // A pressed control is drawn lower than it lies.
            if (o.GetComponent<Control>() is { } control && ReferenceEquals(control, Pressed))
                continue;
            var p = o.WorldPosition;
            var size = o.WorldSize;
            var rect = new Rectangle(p.X, p.Y, size.X, size.Y);
            // Its rounded corners show the sky: only the rows between them are cut out, a pixel in from each edge.
            var corner = MathF.Min(Shapes.Radius(rect, image.CornerRadius), MathF.Min(size.X, size.Y) / 2);
            var left = (int)MathF.Ceiling(p.X * zoom) + 1;
            var top = (int)MathF.Ceiling((p.Y + corner) * zoom) + 1;
            var right = (int)MathF.Floor((p.X + size.X) * zoom) - 1;
            var bottom = (int)MathF.Floor((p.Y + size.Y - corner) * zoom) - 1;
            if (right > left && bottom > top && (long)(right - left) * (bottom - top) >= smallest)
                _holes.Add((left, top, right - left, bottom - top));
        }
        if (sky < 0 || _holes.Count == 0)
            return;
        _sky = order[sky];
        _uncovered.Parts(Canvas.Width, Canvas.Height, _holes, _skyParts);
    }
}
