/*
 * Builds a one-off screen with a warning, a few lines of text and one or two buttons, and reports
 * which button was pressed. Build puts the widgets under one root box, wires each button to a
 * method of the MessageChoice it hands back, sets the scene's look and gives the scene a
 * MessageLayout. The caller keeps the MessageChoice and reads Chosen from it.
 */
using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Settings;

namespace Verbelle.Scene;

/// <summary>Records which button of a message screen the player pressed.</summary>
public sealed class MessageChoice : Component
{
    /// <summary>
    /// Null until a button is pressed, then the text of that option; a later press replaces it.
    /// </summary>
    public string? Chosen { get; private set; }
    internal string[] Options { get; set; } = [];

    public void choose0() => Chosen = Options[0];
    public void choose1() => Chosen = Options[1];
}

/// <summary>
/// A plain screen that tells the player about a problem outside the game (a damaged or
/// unwritable save) and offers up to two ways on.
/// </summary>
public static class MessageScene
{
    public static IReadOnlyList<GameObject> Build(SceneContext scene, string title, IReadOnlyList<string> lines, IReadOnlyList<string> options, out MessageChoice choice)
    {
        // Two is the ceiling because MessageChoice has only choose0 and choose1 to wire buttons
        // to.
        if (options.Count is < 1 or > 2)
            throw new ArgumentException("a message screen offers one or two choices", nameof(options));
        var screen = Ui.Box("message", Palette.Page);
        // The options are copied, so Chosen gives the text the buttons were built with even if the
        // caller's list changes later.
        choice = new MessageChoice { Options = [.. options] };
        screen.AddComponent(choice);
        var icon = screen.Add(Ui.Box("messageIcon", Palette.Danger, Art.Warning));
        var heading = screen.Add(Ui.Label("messageTitle", title, 36, Palette.Ink, bold: true));
        var said = new GameObject[lines.Count];
        for (var i = 0; i < lines.Count; i++)
            said[i] = screen.Add(Ui.Label($"messageLine{i}", lines[i], 21, Palette.InkSoft));

        var buttons = new GameObject[options.Count];
        for (var i = 0; i < options.Count; i++)
        {
            // The first option gets the strong colour and Enter, the second the plain one and
            // Escape.
            var primary = i == 0;
            var button = buttons[i] = screen.Add(Ui.Button($"messageOption{i}",
                primary ? Palette.Synonym : Palette.Chip, options[i], 28, primary ? Palette.White : Palette.Ink,
                primary ? "Enter" : "Esc", primary ? Key.Enter : Key.Escape));
            Ui.ControlOf(button).Calls(choice, i == 0 ? nameof(MessageChoice.choose0) : nameof(MessageChoice.choose1));
        }
        // Without stored preferences the scene keeps the theme, text scale and motion setting it
        // came with.
        if (scene.Services.Find<PlayerPreferences>()?.Current is { } preferences)
        {
            scene.Theme = Look.For(preferences.HighContrast);
            scene.TextScale = preferences.TextScale;
            scene.ReducedMotion = preferences.ReducedMotion;
        }
        // MessageLayout reads the line labels' text as it is constructed, so it must come after
        // the labels are filled.
        scene.Layout = new MessageLayout(screen, icon, heading, said, buttons);
        return [screen];
    }
}
