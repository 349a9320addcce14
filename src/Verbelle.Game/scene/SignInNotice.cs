using System.Collections;
using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Settings;

namespace Verbelle.Scene;

/// <summary>
/// Signed out, the leaderboard and achievements controls reach no screen: the service refuses
/// them (and logs it). This says so on screen, with the key that signs in. The controls call it
/// before their own handlers, which run as they always do.
/// </summary>
public sealed class SignInNotice : Component
{
    public const double ShownSeconds = 3;

    /// <summary>The notice's line, with the key that signs in now.</summary>
    public static string LeaderboardText(KeyBindings keys) => $"Sign in to see the leaderboard: press {KeyNames.Of(keys[KeyAction.SignIn])}";

    public static string AchievementsText(KeyBindings keys) => $"Sign in to see your achievements: press {KeyNames.Of(keys[KeyAction.SignIn])}";

    public GameObject notice = null!;

    /// <summary>The notice's line, which says what to sign in for.</summary>
    public TextLabel line = null!;

    /// <summary>The notice's icon: the control's own, the podium or the trophy.</summary>
    public Image icon = null!;
    private int _shown;

    public void leaderboard() => Show(LeaderboardText, Art.Podium);

    public void achievements() => Show(AchievementsText, Art.Trophy);

    private void Show(Func<KeyBindings, string> text, Picture picture)
    {
        if (Runtime.Services.Find<SocialPlatform>()?.Active.LocalPlayer.IsSignedIn != false)
            return;
        line.text = text(BoundKeys.Current(Runtime));
        icon.Picture = picture;
        notice.Parent!.OverlayLayout?.Arrange(Runtime.OverlayRoom);
        NoticeLayout.ShowAlone(Runtime, notice);
        StartContinuation(HideLater(++_shown));
    }

    private IEnumerator HideLater(int shown)
    {
        yield return new WaitSeconds(ShownSeconds);
        // A later press showed it again and keeps it for its own time.
        if (shown == _shown)
            notice.SetActive(false);
    }

    /// <summary>The notice, hidden, in a root of its own above the scene, placed as the unlock notices are.</summary>
    public static GameObject Build(out GameObject notice, out TextLabel text, out Image iconImage)
    {
        notice = Ui.Box("signInNotice", Palette.Chip, radius: 0.5f);
        var icon = notice.Add(Ui.Box("signInNotice.icon", Palette.Ink, Art.Podium));
        var label = notice.Add(Ui.Label("signInNotice.text", "", 22, Palette.Ink, TextAlign.Left, bold: true));
        text = label.Require<TextLabel>();
        iconImage = icon.Require<Image>();
        notice.SetActive(false);
        var root = new GameObject("signInNotices") { Layer = Layers.Dialogs, OverlayLayout = new NoticeLayout(notice, icon, label) };
        root.Add(notice);
        return root;
    }
}
