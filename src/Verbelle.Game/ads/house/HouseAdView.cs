using System.Numerics;
using Verbelle.Kit;
using Verbelle.Platform;

namespace Verbelle.Ads.House;

/// <summary>
/// The screen of one advert, banner or interstitial: its picture, text and action, and for an
/// interstitial a close control that works at once (and by Esc). Nothing in it moves or sounds.
/// </summary>
public sealed class HouseAdView : Component
{
    private GameObject _picture = null!;
    private GameObject _backdrop = null!;
    private TextLabel _title = null!;
    private TextLabel _line = null!;
    private TextLabel _action = null!;

    internal Action? Opened { get; set; }
    internal Action? Closed { get; set; }

    /// <summary>The advert's action: open its page.</summary>
    public void open() => Opened?.Invoke();

    public void close() => Closed?.Invoke();

    internal void Show(HouseAd ad)
    {
        _backdrop.Require<Image>().color = ad.Backdrop;
        _picture.Require<Image>().Picture = ad.Picture;
        _title.text = ad.Title;
        _line.text = ad.Line;
        _action.text = ad.Action;
    }

    /// <summary>Banners are drawn over the scene and under every screen over it; interstitials over everything.</summary>

    public static readonly Rgba Paper = Rgba.FromHex(0xFFFFFF);
    public static readonly Rgba ActionFill = Kit.Look.Standard[Kit.Tone.Gold];
    public static readonly Rgba Ink = Kit.Look.Standard[Kit.Tone.Ink];

    /// <summary>A banner filling <paramref name="size"/>: picture, title and line, and an action control at the right.</summary>
    internal static (GameObject Root, HouseAdView View) Banner(string name, Vector2 position, Vector2 size)
    {
        // Kept in a strip of its own across the top or bottom of the window, whatever the window's shape.
        var root = new GameObject(name) { Position = position, Size = size, Layer = Layers.Banner, ReferenceSize = size, Anchor = position.Y <= 0 ? FitAnchor.Top : FitAnchor.Bottom };
        var view = root.AddComponent(new HouseAdView());
        var (w, h) = (size.X, size.Y);
        var pad = MathF.Round(h * 0.1f);
        view._backdrop = root.Add(Ui.Box(name + ".backdrop", 0, 0, w, h, Paper));
        view._picture = root.Add(Ui.Box(name + ".picture", pad, pad, h - (2 * pad), h - (2 * pad), Paper, radius: 0.12f));
        var textX = h + pad;
        var actionW = MathF.Min(150, w * 0.28f);
        var textW = w - textX - actionW - (2 * pad);
        var titleRow = root.Add(Ui.Label(name + ".title", textX, pad, textW, (h - (2 * pad)) * 0.52f, "", h * 0.3f, Paper, TextAlign.Left, bold: true));
        // In a narrow window the pitch is left out and the action says only "Open", rather than spill over the strip.
        var lineRow = root.Add(Ui.Box(name + ".line", textX, pad + ((h - (2 * pad)) * 0.52f), textW, (h - (2 * pad)) * 0.48f));
        lineRow.AddComponent(new TextLabel("", h * 0.2f, Paper, TextAlign.Left) { WhenCramped = "" });
        root.Add(Ui.Label(name + ".tag", w - actionW - pad, 2, actionW, pad + 2, "Ad", MathF.Max(12, h * 0.14f), Paper, TextAlign.Right));
        var action = root.Add(Ui.Button(name + ".action", w - actionW - pad, h * 0.3f, actionW, h * 0.58f, ActionFill, " ", h * 0.24f, Ink, null));
        Ui.CaptionOf(action).Require<TextLabel>().WhenCramped = "Open";
        view._title = titleRow.Require<TextLabel>();
        view._line = lineRow.Require<TextLabel>();
        view._action = Ui.CaptionOf(action).Require<TextLabel>();
        Ui.ControlOf(action).Calls(view, nameof(open));
        return (root, view);
    }

    /// <summary>
    /// A full-window advert over everything, taking all input while it is up; × or Esc closes it at
    /// once. It is laid out for the window, its action kept clear of the areas <paramref name="keepClear"/> gives.
    /// </summary>
    internal static (GameObject Root, HouseAdView View) Interstitial(string name, Func<IEnumerable<(Vector2 Position, Vector2 Size)>> keepClear)
    {
        var view = new HouseAdView();
        // The advert's text sits on its backdrop, which takes each advert's own (dark) colour as it shows.
        view._backdrop = Ui.Box(name + ".backdrop", Kit.Look.Standard[Kit.Tone.Ink]);
        var tag = view._backdrop.Add(Ui.Label(name + ".tag", "Advert", 24, Kit.Palette.White, TextAlign.Left, bold: true));
        var close = view._backdrop.Add(Ui.Button(name + ".close", 0, 0, 60, 60, Kit.Palette.Chip, "×", 40, Kit.Palette.Ink, "Esc", Key.Escape));
        view._picture = view._backdrop.Add(Ui.Box(name + ".picture", Paper, radius: 0.08f));
        view._title = view._backdrop.Add(Ui.Label(name + ".title", "", 46, Kit.Palette.White, bold: true)).Require<TextLabel>();
        view._line = view._backdrop.Add(Ui.Label(name + ".line", "", 25, Kit.Palette.White)).Require<TextLabel>();
        var action = view._backdrop.Add(Ui.Button(name + ".action", 0, 0, 300, 76, Kit.Palette.Gold, " ", 30, Kit.Palette.Ink, null));
        view._action = Ui.CaptionOf(action).Require<TextLabel>();
        var note = view._backdrop.Add(Ui.Label(name + ".note", "Close it any time with × or Esc", 22, Kit.Palette.White));
        var parts = new InterstitialParts(view._backdrop, tag, close, view._picture, view._title.gameObject, view._line.gameObject, action, note);
        var root = new GameObject(name) { Layer = Layers.Interstitial, Modal = true, OverlayLayout = new InterstitialLayout(parts, keepClear) };
        root.AddComponent(new Image(Kit.Look.Standard[Kit.Tone.Scrim]) { Role = nameof(Kit.Tone.Scrim) });
        root.AddComponent(view);
        root.Add(view._backdrop);
        Ui.ControlOf(close).Calls(view, nameof(close));
        Ui.ControlOf(action).Calls(view, nameof(open));
        return (root, view);
    }
}
