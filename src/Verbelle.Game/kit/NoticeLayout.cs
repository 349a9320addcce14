using Verbelle.Platform;

namespace Verbelle.Kit;

/// <summary>
/// A notice in the place the screen on top keeps for notices (see <see cref="INoticePlace"/>), at
/// the foot of that place and as tall as its text needs: a notice fills only the band the screen
/// keeps free at the place's foot, drawn smaller where it must; one too long for the band even so
/// reaches up the place, which ends short of what must stay in view (the quiz's answers).
/// Where no screen keeps a place, a band just above the banner's strip.
/// </summary>
internal sealed class NoticeLayout(GameObject notice, GameObject iconPart, GameObject label) : IOverlayLayout
{
    public const float TextSize = 22;
    private const float Gap = 10;

    /// <summary>
    /// The height of the band a screen keeps free for notices: a line of notice text (or the icon),
    /// or two lines at the smallest size text is drawn, with the pill's padding.
    /// </summary>
    public static float BandHeight(TextRoom text) => MathF.Max(60, MathF.Max(Icon(text), TextRoom.Height(text.Floor, 2)) + 16);

    private static float Icon(TextRoom text) => MathF.Max(40, text.Line(TextSize));

    /// <summary>The band above the banner's strip, across the screen, for a screen that keeps no place of its own.</summary>
    public static Area Band(OverlayRoom room)
    {
        var h = BandHeight(TextRoom.For(room));
        return new Area(16, room.Screen.Y - Geometry.BannerStrip - Gap - h, room.Screen.X - 32, h);
    }

    /// <summary>Shows a notice and hides any other: notices share one place, and the last one said is the one to read.</summary>
    public static void ShowAlone(Runtime runtime, GameObject notice)
    {
        foreach (var root in runtime.Roots)
        {
            if (root.OverlayLayout is NoticeLayout && !ReferenceEquals(root, notice.Parent))
            {
                foreach (var other in root.Children)
                    other.SetActive(false);
            }
        }
        notice.SetActive(true);
    }

    public void Arrange(OverlayRoom room)
    {
        var text = TextRoom.For(room);
        var place = room.Notices ?? Band(room);
        var caption = label.Require<TextLabel>();
        var icon = Icon(text);
        var w = MathF.Min(MathF.Max(text.Grown(400), icon + text.Width(caption.text, TextSize, bold: true) + 52), place.Width);
        var textW = w - icon - 14 - 10 - 24;
        // As large as lets it fit the part of the place kept free (at least a band); a text too long
        // for it even at the smallest size drawn (a path, an address) stays at that size and
        // reaches up the place as little as it must.
        var free = MathF.Max(BandHeight(text), room.NoticesFree);
        var size = Fitting(text, caption.text, textW, MathF.Min(free, place.Height));
        caption.FontSize = size;
        var textH = text.Block(caption.text, size, textW, bold: true);
        // Never cut short: a text the place cannot hold even so reaches above it (a long address over a dialog in a small window).
        var h = MathF.Min(MathF.Max(60, MathF.Max(textH, icon) + 16), place.Bottom - 8);
        icon = MathF.Min(icon, h - 8);
        Ui.Place(notice.Parent!, 0, 0, room.Screen.X, room.Screen.Y);
        Ui.Place(notice, place.X + ((place.Width - w) / 2), place.Bottom - h, w, h);
        notice.Require<Image>().CornerRadius = textH > text.Line(size) ? 0.2f : 0.5f;
        Ui.Place(iconPart, 14, (h - icon) / 2, icon, icon);
        Ui.Place(label, 14 + icon + 10, 0, textW, h);
    }

    /// <summary>The largest size, from the notice's own down to the smallest drawn, at which the text fits a height (else the smallest).</summary>
    private static float Fitting(TextRoom text, string line, float width, float height)
    {
        var size = TextSize;
        while (text.Block(line, size, width, bold: true) + 16 > height && text.Size(size - 1) < text.Size(size))
            size--;
        return size;
    }
}
