using Verbelle.Ads;
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Settings;

namespace Verbelle.Scene.Quiz;

/// <summary>What the menu's controls call.</summary>
internal sealed record MenuTargets(wordsPics Quiz, testGPGMenu Ads, PanelSwitch Reset, OptionsPanel Options, InfoScreens Info);

/// <summary>
/// One control of the menu row under the answers: its object's name, caption, key hint and keys
/// (the first of them the player's to change, as <paramref name="Bound"/>, where it has one),
/// the handler it calls, whether its presses count toward the next interstitial, and any further
/// wiring of its object.
/// </summary>
internal sealed record MenuItem(string Name, string Caption, string? KeyHint, KeyChord[] Keys, Func<MenuTargets, (Component Target, string Handler)> Calls,
    bool CountsTowardAdverts = false, Action<MenuTargets, GameObject>? Wire = null, KeyAction? Bound = null);

/// <summary>The menu row, in the order it is shown and Tab walks it. A new item is one row here.</summary>
internal static class Menu
{
    public const float CaptionSize = 24;

    public static readonly IReadOnlyList<MenuItem> Items =
    [
        new("menuMisses", "Misses", "X", [new KeyChord(Key.X)], t => (t.Info, nameof(InfoScreens.missedPairs)), Bound: KeyAction.Misses),
        new("menuPractice", "Review", "W", [new KeyChord(Key.W)], t => (t.Info, nameof(InfoScreens.practice)), Bound: KeyAction.Practice),
        new("menuHelp", "Help", "F1", [new KeyChord(Key.F1), new KeyChord(Key.Question)], t => (t.Info, nameof(InfoScreens.help)), Bound: KeyAction.Help),
        new("menuRate", "Rate", "R", [new KeyChord(Key.R)], t => (t.Quiz, nameof(wordsPics.rate)), CountsTowardAdverts: true, Bound: KeyAction.Rate),
        new("menuMore", "More", "G", [new KeyChord(Key.G)], t => (t.Quiz, nameof(wordsPics.more)), CountsTowardAdverts: true, Bound: KeyAction.More),
        new("menuVantrel", "Vantrel", "V", [new KeyChord(Key.V)], t => (t.Ads, nameof(testGPGMenu.vantrelClick)), CountsTowardAdverts: true,
            Wire: (t, button) => t.Ads.vantrelAd = button, Bound: KeyAction.Vantrel),
        // No advert in the middle of a choice, nor on the way out.
        new("menuReset", "Reset", "Del", [new KeyChord(Key.Delete)], t => (t.Reset, nameof(PanelSwitch.show)), Bound: KeyAction.Reset),
        new("optionsButton", "Options", "P", [new KeyChord(Key.P)], t => (t.Options, nameof(OptionsPanel.show)), Bound: KeyAction.Options),
        new("menuQuit", "Quit", "Ctrl+Q", [new KeyChord(Key.Q, Ctrl: true)], t => (t.Quiz, nameof(wordsPics.quit))),
    ];

    /// <summary>The longest caption, which decides whether the row fits on one line.</summary>
    public static string Longest => Items.MaxBy(i => i.Caption.Length)!.Caption;
}
