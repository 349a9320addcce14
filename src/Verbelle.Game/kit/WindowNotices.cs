using Verbelle.Platform;

namespace Verbelle.Kit;

/// <summary>What a notice the window itself posts is about, which its icon shows.</summary>
public enum NoticeSubject
{
    /// <summary>A picture of the window was saved.</summary>
    Screenshot,

    /// <summary>Something did not work (a picture not saved).</summary>
    Problem,

    /// <summary>A page could not be opened.</summary>
    Page,

    /// <summary>Read-aloud has no speech program that works.</summary>
    Speech,
}

/// <summary>
/// The notices the window posts for the player (where F12 put its picture, a page that could not
/// be opened, read-aloud with nothing to speak with), shown in the game's place for notices as its
/// own are, in the look and at the text size of the screen, each with its icon. The window says how
/// long it shows; a later notice of any kind takes its place.
/// </summary>
public static class WindowNotices
{
    private const string RootName = "windowNotices";

    public static Picture IconOf(NoticeSubject subject) => subject switch
    {
        NoticeSubject.Screenshot => Art.Camera,
        NoticeSubject.Page => Art.Link,
        NoticeSubject.Speech => Art.SpeakerOff,
        _ => Art.Warning,
    };

    public static void Show(Runtime runtime, string text, NoticeSubject subject)
    {
        var root = runtime.Roots.FirstOrDefault(r => r.Name == RootName) ?? runtime.AddRoot(Build());
        var notice = root.Children[0];
        notice.Children[0].Require<Image>().Picture = IconOf(subject);
        notice.Children[1].Require<TextLabel>().text = text;
        root.OverlayLayout!.Arrange(runtime.OverlayRoom);
        NoticeLayout.ShowAlone(runtime, notice);
    }

    public static void Hide(Runtime runtime)
        => runtime.Roots.FirstOrDefault(r => r.Name == RootName)?.Children[0].SetActive(false);

    /// <summary>The notice showing now, or null.</summary>
    public static string? Showing(Runtime runtime)
        => runtime.Roots.FirstOrDefault(r => r.Name == RootName)?.Children[0] is { ActiveSelf: true } notice ? notice.Children[1].Require<TextLabel>().text : null;

    private static GameObject Build()
    {
        var notice = Ui.Box("windowNotice", Palette.Chip, radius: 0.5f);
        var icon = notice.Add(Ui.Box("windowNotice.icon", Palette.Ink, Art.Warning));
        var label = notice.Add(Ui.Label("windowNotice.text", "", NoticeLayout.TextSize, Palette.Ink, TextAlign.Left, bold: true));
        notice.SetActive(false);
        var root = new GameObject(RootName) { Layer = Layers.Dialogs, KeepOnReload = true, OverlayLayout = new NoticeLayout(notice, icon, label) };
        root.Add(notice);
        return root;
    }
}
