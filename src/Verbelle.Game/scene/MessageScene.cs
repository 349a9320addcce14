using Verbelle.Platform;

namespace Verbelle.Scene;

#pragma warning disable IDE1006 // handler names are the scene's wiring

/// <summary>Records which button of a message screen the player pressed.</summary>
public sealed class MessageChoice : Component
{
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
        if (options.Count is < 1 or > 2)
            throw new ArgumentException("a message screen offers one or two choices", nameof(options));
        var screen = Ui.Box("message", Palette.Page);
        choice = new MessageChoice { Options = [.. options] };
        screen.AddComponent(choice);
        screen.Add(Ui.Box("messageIcon", Palette.Danger, Art.Warning));
        screen.Add(Ui.Label("messageTitle", title, 36, Palette.Ink, bold: true));
        for (var i = 0; i < lines.Count; i++)
            screen.Add(Ui.Label($"messageLine{i}", lines[i], 21, Palette.InkSoft));

        var top = 330 + (lines.Count * 34);
        for (var i = 0; i < options.Count; i++)
        {
            var primary = i == 0;
            var button = screen.Add(Ui.Button($"messageOption{i}",
                primary ? Palette.Synonym : Palette.Chip, options[i], 28, primary ? Palette.White : Palette.Ink,
                primary ? "Enter" : "Esc", primary ? Key.Enter : Key.Escape));
            Ui.ControlOf(button).Calls(choice, i == 0 ? nameof(MessageChoice.choose0) : nameof(MessageChoice.choose1));
        }
        if (scene.Services.Find<PlayerPreferences>()?.Current is { } preferences)
        {
            scene.Theme = Look.For(preferences.HighContrast);
            scene.TextScale = preferences.TextScale;
        }
        scene.Layout = new MessageLayout(screen, lines, options.Count);
        return [screen];
    }
}
