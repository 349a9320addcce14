using System.Globalization;
using Verbelle.Platform;
using Verbelle.Scene;

namespace Verbelle.Services.Local;

/// <summary>The frame every screen of the games service shares: a modal scrim over the game, a panel, a title and a close control (Esc).</summary>
internal static class ServiceScreen
{
    public static readonly Rgba Stripe = Rgba.FromHex(0xEEF1F7);
    public static readonly Rgba Mine = Rgba.FromHex(0xDDE1FA);

    public static GameObject Overlay(string name, float panelY, float panelHeight, string title, Component closer, string closeHandler, out GameObject panel)
    {
        var overlay = new GameObject(name)
        {
            Layer = LocalGamesService.ScreenLayer,
            ReferenceSize = QuizLayout.ReferenceSize,
            Modal = true,
            KeepOnReload = true,
        };
        overlay.AddComponent(new Image(Look.Standard[Tone.Scrim]) { Role = nameof(Tone.Scrim) });
        overlay.AddComponent(closer);
        panel = overlay.Add(Ui.Box(name + ".panel", 24, panelY, 492, panelHeight, Palette.White, radius: 0.04f));
        panel.Add(Ui.Label(name + ".title", 24, 16, 380, 52, title, 36, Palette.Ink, TextAlign.Left, bold: true));
        var close = panel.Add(Ui.Button(name + ".close", 424, 16, 52, 52, Palette.Chip, "×", 34, Palette.Ink, "Esc", Key.Escape));
        Ui.ControlOf(close).Calls(closer, closeHandler);
        return overlay;
    }

    public static string Date(DateTimeOffset at, TimeZoneInfo zone)
        => TimeZoneInfo.ConvertTime(at, zone).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

/// <summary>Lets one row of a list be picked by a click: the row's control calls <see cref="pick"/>.</summary>
#pragma warning disable IDE1006 // handler names are the scene's wiring
internal sealed class RowPick(Action<int> picked, int row) : Component
{
    public void pick() => picked(row);
}
#pragma warning restore IDE1006
