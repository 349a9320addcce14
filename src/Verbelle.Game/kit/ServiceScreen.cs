using System.Globalization;
using Verbelle.Platform;

namespace Verbelle.Kit;

/// <summary>A service screen's own part of its panel, under the title: laid out across a width, in at most a height.</summary>
internal interface IServiceScreenBody
{
    /// <summary>
    /// Places the body's objects in the panel from <paramref name="top"/> down, across
    /// <paramref name="width"/> (or, where it would show more that way, as wide as
    /// <paramref name="widest"/>); returns the width and height it took.
    /// </summary>
    (float Width, float Height) ArrangeBody(TextRoom text, float left, float top, float width, float widest, float maxHeight);
}

/// <summary>
/// A service screen whose heading is controls of its own (the pages of one screen) in place of its
/// title: laid out beside the close control, across the width it is given.
/// </summary>
internal interface IServiceScreenHeading
{
    /// <summary>Places the heading's objects (only measures them unless <paramref name="place"/>) and returns its height.</summary>
    float ArrangeHeading(TextRoom text, float left, float top, float width, bool place);
}

/// <summary>The frame every screen of the games service shares: a modal scrim over the game, a panel, a title and a close control (Esc).</summary>
internal static class ServiceScreen
{
    /// <summary>The screen; <paramref name="keepsNoticeBand"/> for a screen notices come with (the achievements, with their unlocks), whose panel leaves the notices' band free.</summary>
    public static GameObject Overlay(string name, string title, Component closer, string closeHandler, IServiceScreenBody body, out GameObject panel, bool keepsNoticeBand = false)
    {
        panel = Ui.Box(name + ".panel", Palette.Panel, radius: 0.04f);
        var heading = panel.Add(Ui.Label(name + ".title", title, 36, Palette.Ink, TextAlign.Left, bold: true));
        var close = panel.Add(Ui.Button(name + ".close", 0, 0, 52, 52, Palette.Chip, "×", 34, Palette.Ink, "Esc", Key.Escape));
        Ui.ControlOf(close).Calls(closer, closeHandler);
        var overlay = new GameObject(name)
        {
            Layer = Layers.ServiceScreens,
            Modal = true,
            KeepOnReload = true,
            OverlayLayout = new ServiceScreenLayout(panel, heading, close, body, keepsNoticeBand),
        };
        overlay.AddComponent(new Image(Look.Standard[Tone.Scrim]) { Role = nameof(Tone.Scrim) });
        overlay.AddComponent(closer);
        overlay.Add(panel);
        return overlay;
    }

    /// <summary>Lays the screen out again, as when what it shows has changed how much room it needs.</summary>
    public static void Rearrange(GameObject inScreen)
    {
        var root = inScreen;
        while (root.Parent is not null)
            root = root.Parent;
        if (root.OverlayLayout is { } layout && inScreen.Runtime is { } runtime)
            layout.Arrange(runtime.OverlayRoom);
    }

    public static string Date(DateTimeOffset at, TimeZoneInfo zone)
        => TimeZoneInfo.ConvertTime(at, zone).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

/// <summary>
/// The panel of a service screen, laid out for the window: as wide as the window lets it (up to
/// a comfortable reading width), centred in the room above the banner's strip (and the notices'
/// band, for a screen that keeps it free), its title and close control at the top and the screen's
/// body under them, every row as tall as its text needs. Notices over it go in that band.
/// </summary>
internal sealed class ServiceScreenLayout(GameObject panel, GameObject heading, GameObject close, IServiceScreenBody body, bool keepsNoticeBand) : IOverlayLayout, INoticePlace
{
    private const float Margin = 16;
    private const float Pad = 24;
    private const float MaxWidth = 640;

    public Area NoticePlace(OverlayRoom room) => NoticeLayout.Band(room);

    public void Arrange(OverlayRoom room)
    {
        var text = TextRoom.For(room);
        var overlay = panel.Parent!;
        Ui.Place(overlay, 0, 0, room.Screen.X, room.Screen.Y);
        var widest = room.Screen.X - (2 * Margin);
        var w = MathF.Min(text.Grown(MaxWidth), widest);
        // The notices' band stays clear where it is kept, so an unlock said as the screen opens covers none of it.
        var kept = Geometry.BannerStrip + (keepsNoticeBand ? NoticeLayout.BandHeight(text) + 10 : 0);
        var available = room.Screen.Y - kept - (2 * Margin);

        var c = MathF.Max(52, text.Line(34));
        // The heading ends short of the close control and of its key's chip, centred under it and,
        // where text is drawn at the floor, wider than the control.
        var closeRoom = c + MathF.Max(0, (text.HintChip(Ui.ControlOf(close).KeyHint ?? "") - c) / 2) + 16;
        // A heading of the screen's own (none is 0 high) takes the title's place.
        var own = body as IServiceScreenHeading;
        var ownH = own?.ArrangeHeading(text, Pad, 16, w - (2 * Pad) - closeRoom, place: false) ?? 0;
        heading.SetActive(ownH <= 0);
        var titleH = MathF.Max(c, ownH > 0 ? ownH : text.Block(heading.Require<TextLabel>().text, 36, w - (2 * Pad) - closeRoom, bold: true));
        var head = 16 + MathF.Max(titleH, c + text.HintBelow) + 8;

        var (bodyW, bodyH) = body.ArrangeBody(text, Pad, head, w - (2 * Pad), widest - (2 * Pad), available - head - Pad);
        w = bodyW + (2 * Pad);
        if (ownH > 0)
            own!.ArrangeHeading(text, Pad, 16, w - (2 * Pad) - closeRoom, place: true);
        else
            Ui.Place(heading, Pad, 16, w - (2 * Pad) - closeRoom, titleH);
        Ui.PlaceButton(close, w - Pad - c, 16, c, c);
        var h = head + bodyH + Pad;
        // The band and the banner's strip stay clear unless nothing else would keep the panel inside the window.
        var height = h <= available ? available : available + kept;
        Ui.Place(panel, (room.Screen.X - w) / 2, Margin + MathF.Max(0, (height - h) / 2), w, h);
    }
}

/// <summary>Lets one row of a list be picked by a click: the row's control calls <see cref="pick"/>.</summary>
internal sealed class RowPick(Action<int> picked, int row) : Component
{
    public void pick() => picked(row);
}
