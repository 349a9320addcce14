using Verbelle.Kit;
using Verbelle.Platform;

namespace Verbelle.Services.Local;

/// <summary>
/// A short notice near the bottom of the window for newly unlocked achievements: one for each press
/// that unlocks any. It has no control, so it takes no input, and it goes by itself.
/// </summary>
internal sealed class UnlockNotices
{
    public const double ShownSeconds = 2.5;

    private readonly Queue<string> _waiting = new();
    private string? _warning;
    private GameObject? _notice;
    private TextLabel? _text;
    private Image? _icon;
    private double _until = double.NegativeInfinity;
    private bool _showing;

    public bool Busy => _showing || _waiting.Count > 0 || _warning is not null;

    /// <summary>What is on the notice now, or null when none shows.</summary>
    public string? Showing => _showing && _notice!.ActiveSelf ? _text?.text : null;

    public void Add(string title) => _waiting.Enqueue(title);

    /// <summary>Something the player must know went wrong (reports that were not kept): shown next, in place of any unlock.</summary>
    public void Warn(string text) => _warning = text;

    public void Update(Runtime runtime)
    {
        if (_showing && runtime.Now >= _until)
        {
            _showing = false;
            _notice!.SetActive(false);
        }
        // A warning does not wait behind an unlock.
        if ((_showing && _warning is null) || (_waiting.Count == 0 && _warning is null))
            return;
        if (_notice is null)
        {
            _notice = Ui.Box("unlockNotice", Palette.Gold, radius: 0.5f);
            var icon = _notice.Add(Ui.Box("unlockNotice.icon", Palette.Gold, Art.Trophy));
            _icon = icon.Require<Image>();
            var label = _notice.Add(Ui.Label("unlockNotice.text", "", 22, Palette.Ink, TextAlign.Left, bold: true));
            _text = label.Require<TextLabel>();
            var holder = new GameObject("unlockNotices") { Layer = Layers.Dialogs, KeepOnReload = true, OverlayLayout = new NoticeLayout(_notice, icon, label) };
            holder.Add(_notice);
            runtime.AddRoot(holder);
        }
        _icon!.Picture = _warning is null ? Art.Trophy : Art.Warning;
        if (_warning is { } warning)
        {
            _warning = null;
            _text!.text = warning;
        }
        else
        {
            // Several at once (a first press on a high score) share one notice rather than queue for long.
            var first = _waiting.Dequeue();
            var more = _waiting.Count;
            _waiting.Clear();
            _text!.text = more == 0 ? "Unlocked: " + first : $"Unlocked: {first} and {more} more";
        }
        ReadAloud.Voice(runtime)?.Say(_text.text, lasting: true);
        // A longer title may need a second line.
        _notice.Parent!.OverlayLayout!.Arrange(runtime.OverlayRoom);
        NoticeLayout.ShowAlone(runtime, _notice);
        _showing = true;
        _until = runtime.Now + ShownSeconds;
    }
}
