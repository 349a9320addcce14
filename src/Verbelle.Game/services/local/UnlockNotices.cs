using Verbelle.Platform;
using Verbelle.Scene;

namespace Verbelle.Services.Local;

/// <summary>
/// A short notice near the bottom of the window for newly unlocked achievements: one for each press
/// that unlocks any. It has no control, so it takes no input, and it goes by itself.
/// </summary>
internal sealed class UnlockNotices
{
    public const double ShownSeconds = 2.5;

    private readonly Queue<string> _waiting = new();
    private GameObject? _notice;
    private TextLabel? _text;
    private double _until = double.NegativeInfinity;
    private bool _showing;

    public bool Busy => _showing || _waiting.Count > 0;

    /// <summary>What is on the notice now, or null when none shows.</summary>
    public string? Showing => _showing ? _text?.text : null;

    public void Add(string title) => _waiting.Enqueue(title);

    public void Update(Runtime runtime)
    {
        if (_showing && runtime.Now >= _until)
        {
            _showing = false;
            _notice!.SetActive(false);
        }
        if (_showing || _waiting.Count == 0)
            return;
        if (_notice is null)
        {
            _notice = Ui.Box("unlockNotice", Palette.Gold, radius: 0.5f);
            _notice.Add(Ui.Box("unlockNotice.icon", Palette.Gold, Art.Trophy));
            _text = _notice.Add(Ui.Label("unlockNotice.text", "", 22, Palette.Ink, TextAlign.Left, bold: true)).Require<TextLabel>();
            var holder = new GameObject("unlockNotices") { Layer = Layers.Dialogs, KeepOnReload = true, OverlayLayout = new NoticeLayout(_notice) };
            holder.Add(_notice);
            runtime.AddRoot(holder);
        }
        // Several at once (a first press on a high score) share one notice rather than queue for long.
        var first = _waiting.Dequeue();
        var more = _waiting.Count;
        _waiting.Clear();
        _text!.text = more == 0 ? "Unlocked: " + first : $"Unlocked: {first} and {more} more";
        // A longer title may need a second line.
        _notice.Parent!.OverlayLayout!.Arrange(runtime.OverlayRoom);
        _notice.SetActive(true);
        _showing = true;
        _until = runtime.Now + ShownSeconds;
    }
}

/// <summary>
/// The notice near the bottom of the window, just above the banner's strip: so it hides neither
/// the banner nor the title and close control of the achievements screen that the unlocking press
/// opened. As wide as its text wants up to a limit, as tall as the text needs.
/// </summary>
internal sealed class NoticeLayout(GameObject notice) : IOverlayLayout
{
    public void Arrange(OverlayRoom room)
    {
        var text = TextRoom.For(room);
        var label = notice.Children[1];
        var icon = MathF.Max(40, text.Line(22));
        var wanted = text.Width(label.Require<TextLabel>().text, 22, bold: true);
        var w = MathF.Min(MathF.Max(text.Grown(400), icon + wanted + 52), room.Screen.X - 32);
        var textW = w - icon - 14 - 10 - 24;
        var textH = text.Block(label.Require<TextLabel>().text, 22, textW, bold: true);
        var h = MathF.Max(60, MathF.Max(textH, icon) + 16);
        Ui.Place(notice.Parent!, 0, 0, room.Screen.X, room.Screen.Y);
        Ui.Place(notice, (room.Screen.X - w) / 2, room.Screen.Y - Geometry.BannerStrip - h - 10, w, h);
        notice.Require<Image>().CornerRadius = textH > text.Line(22) ? 0.25f : 0.5f;
        Ui.Place(notice.Children[0], 14, (h - icon) / 2, icon, icon);
        Ui.Place(label, 14 + icon + 10, 0, textW, h);
    }
}
