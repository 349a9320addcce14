using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Services.Local;
using Verbelle.Services.Online;

namespace Verbelle.Services.Screens;

#pragma warning disable IDE1006 // handler names are the scene's wiring

/// <summary>
/// Sign-in as a player of another computer: type the link code that computer shows (on its
/// leaderboard screen), or, recovering a player whose computer is lost, the recovery code written
/// down at their first sign-in; Enter asks the server, and the player is brought over and signed
/// in. Esc goes back to the sign-in list. The network is asked on a worker; the screen says it is waiting.
/// </summary>
public sealed class LinkScreen : Component, IServiceScreenBody
{
    /// <summary>Eight characters, with room for the spaces or dashes a player may type between them.</summary>
    public const int CodeLength = 12;

    /// <summary>A recovery code: twenty characters in four groups, with room for spaces around the dashes.</summary>
    public const int RecoveryCodeLength = 30;

    private readonly LocalGamesService _service;
    private readonly bool _recovering;
    private GameObject _how = null!;
    private GameObject _field = null!;
    private GameObject _typed = null!;
    private GameObject _go = null!;
    private TextEntry? _entry;
    private TextLabel? _message;

    private LinkScreen(LocalGamesService service, bool recovering)
    {
        _service = service;
        _recovering = recovering;
    }

    public TextEntry? Entry => _entry;

    public static GameObject Build(LocalGamesService service, bool recovering = false)
    {
        var screen = new LinkScreen(service, recovering);
        var overlay = ServiceScreen.Overlay("linkScreen", recovering ? "Recover a player" : "A player from another computer", screen, nameof(back), screen, out var panel);
        screen.BuildParts(panel);
        service.Refreshed += screen.ShowState;
        return overlay;
    }

    protected internal override void OnScreenStart() => _entry?.Focus();

    public void link()
    {
        if (_service.Online is not { } online || online.Linking)
            return;
        online.Link(_entry!.Text);
        ShowState();
    }

    public void back()
    {
        _service.Refreshed -= ShowState;
        _service.ReplaceScreen(SignInScreen.Build(_service));
    }

    private void BuildParts(GameObject panel)
    {
        var host = _service.Online?.Host ?? "the server";
        var how = _recovering
            ? $"Type the recovery code you wrote down when the player first signed in online: they come back with their best and achievements from {host}, and a new code to write down (the old one stops working)."
            : $"On the other computer, sign in, open the leaderboard and choose \"Link another computer\". Type the code it shows here: the player comes over with their best and achievements from {host}.";
        _how = panel.Add(Ui.Label("link.how", how, 19, Palette.InkSoft, TextAlign.Left));
        _field = panel.Add(Ui.Box("link.field", Palette.Stripe, radius: 0.2f));
        _typed = _field.Add(Ui.Label("link.code", "", 30, Palette.Ink, TextAlign.Left, bold: true));
        _entry = _typed.AddComponent(new TextEntry(_recovering ? RecoveryCodeLength : CodeLength, _recovering ? "Recovery code" : "Link code", Look.Standard[Tone.Ink], Look.Standard[Tone.InkSoft])
        {
            TextRole = nameof(Tone.Ink),
            PlaceholderRole = nameof(Tone.InkSoft),
        });
        _message = panel.Add(Ui.Label("link.message", "", 19, Palette.Danger, TextAlign.Left)).Require<TextLabel>();
        _go = panel.Add(Ui.Button("link.go", 0, 0, 444, 90, Palette.Synonym, _recovering ? "Recover and sign in" : "Link and sign in", 30, Palette.White, "Enter", Key.Enter));
        Ui.ControlOf(_go).Calls(this, nameof(link));
    }

    private void ShowState()
    {
        if (_message is null || _service.Online is not { } online)
            return;
        if (_service.IsSignedIn)
        {
            _service.Refreshed -= ShowState;
            return;
        }
        _message.text = online.LinkProblem ?? "";
        ServiceScreen.Rearrange(_message.gameObject);
    }

    (float Width, float Height) IServiceScreenBody.ArrangeBody(TextRoom text, float left, float top, float width, float widest, float maxHeight)
    {
        var c = new Column(text, left, top, width, place: true);
        c.Text(_how, 19);
        var fieldH = MathF.Max(70, text.Line(30) + 12);
        c.Nest(_typed, 16, 0, width - 32, fieldH);
        c.Put(_field, fieldH);
        var said = _message!.text;
        c.Put(_message.gameObject, said.Length == 0 ? text.Line(19) : text.Block(said, 19, width));
        return (width, c.Button(_go));
    }
}
