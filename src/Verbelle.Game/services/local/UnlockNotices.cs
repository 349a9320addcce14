using Verbelle.Platform;
using Verbelle.Scene;

namespace Verbelle.Services.Local;

/// <summary>
/// A short notice at the top of the window for newly unlocked achievements: one for each press
/// that unlocks any. It has no control, so it takes no input, and it goes by itself.
/// </summary>
internal sealed class UnlockNotices
{
    public const double ShownSeconds = 2.5;
    public const int Layer = 20;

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
            // In the reference space, fitted into the window as the service's screens are.
            var holder = new GameObject("unlockNotices") { Layer = Layer, KeepOnReload = true, ReferenceSize = QuizLayout.ReferenceSize };
            _notice = holder.Add(Ui.Box("unlockNotice", 70, 14, 400, 60, Palette.Gold, radius: 0.5f));
            _notice.Add(Ui.Box("unlockNotice.icon", 14, 10, 40, 40, Palette.Gold, "icon.trophy"));
            _text = _notice.Add(Ui.Label("unlockNotice.text", 62, 0, 322, 60, "", 22, Palette.Ink, TextAlign.Left, bold: true)).Require<TextLabel>();
            runtime.AddRoot(holder);
        }
        // Several at once (a first press on a high score) share one notice rather than queue for long.
        var first = _waiting.Dequeue();
        var more = _waiting.Count;
        _waiting.Clear();
        _text!.text = more == 0 ? "Unlocked: " + first : $"Unlocked: {first} and {more} more";
        _notice.SetActive(true);
        _showing = true;
        _until = runtime.Now + ShownSeconds;
    }
}
