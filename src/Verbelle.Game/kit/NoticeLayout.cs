using Verbelle.Platform;

namespace Verbelle.Kit;

/// <summary>
/// The notice near the bottom of the window, just above the banner's strip: so it hides neither
/// the banner nor the title and close control of the achievements screen that the unlocking press
/// opened. As wide as its text wants up to a limit, as tall as the text needs.
/// </summary>
internal sealed class NoticeLayout(GameObject notice, GameObject iconPart, GameObject label) : IOverlayLayout
{
    public void Arrange(OverlayRoom room)
    {
        var text = TextRoom.For(room);
        var icon = MathF.Max(40, text.Line(22));
        var wanted = text.Width(label.Require<TextLabel>().text, 22, bold: true);
        var w = MathF.Min(MathF.Max(text.Grown(400), icon + wanted + 52), room.Screen.X - 32);
        var textW = w - icon - 14 - 10 - 24;
        var textH = text.Block(label.Require<TextLabel>().text, 22, textW, bold: true);
        var h = MathF.Max(60, MathF.Max(textH, icon) + 16);
        Ui.Place(notice.Parent!, 0, 0, room.Screen.X, room.Screen.Y);
        Ui.Place(notice, (room.Screen.X - w) / 2, room.Screen.Y - Geometry.BannerStrip - h - 10, w, h);
        notice.Require<Image>().CornerRadius = textH > text.Line(22) ? 0.25f : 0.5f;
        Ui.Place(iconPart, 14, (h - icon) / 2, icon, icon);
        Ui.Place(label, 14 + icon + 10, 0, textW, h);
    }
}
