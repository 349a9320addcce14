/*
 * Shows the player's server data as one overlay whose look follows from the service's state and
 * one flag, _confirming. Build makes the component, lets BuildParts create the labels and
 * controls, then subscribes to the service's Refreshed event. The handlers change the flag or ask
 * the service's Online for something, then call ShowState, which rewrites texts and visibility and
 * asks for a new layout. ArrangeBody places what ShowState left active, so the two must agree on
 * what _confirming shows. Leaving through back ends the subscription.
 */
using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Services.Local;
using Verbelle.Services.Online;
using Verbelle.Settings;

namespace Verbelle.Services.Screens;

#pragma warning disable IDE1006 // handler names are the scene's wiring

/// <summary>
/// What the games server keeps about the signed-in player, and their say over it: a new recovery
/// code to write down, a copy saved in this computer's data folder, and a delete from the server
/// after a confirmation that says what stays on this computer. Esc goes back to the leaderboard.
/// </summary>
public sealed class YourDataScreen : Component, IServiceScreenBody
{
    private readonly LocalGamesService _service;
    private readonly BoardSetting _board;
    /// <summary>
    /// These parts are null, despite their types, until BuildParts fills them, so ShowState must
    /// not run before that.
    /// </summary>
    private GameObject _panel = null!;
    private GameObject _how = null!;
    private GameObject _newCode = null!;
    private GameObject _save = null!;
    private TextLabel _recovery = null!;
    private TextLabel _data = null!;
    private TextLabel _confirm = null!;
    private GameObject _delete = null!;
    private GameObject _yes = null!;
    /// <summary>
    /// True from deleteFromServer until confirmDelete or back answers the question.
    /// </summary>
    private bool _confirming;

    private YourDataScreen(LocalGamesService service, BoardSetting board)
    {
        _service = service;
        _board = board;
    }

    public static GameObject Build(LocalGamesService service, BoardSetting board)
    {
        var screen = new YourDataScreen(service, board);
        var overlay = ServiceScreen.Overlay("dataScreen", "Your data on the server", screen, nameof(back), screen, out var panel);
        screen.BuildParts(panel);
        // Subscribed only after BuildParts, because ShowState writes to the labels made there. The
        // event holds on to this screen until back removes the handler.
        service.Refreshed += screen.ShowState;
        return overlay;
    }

    /// <summary>The words of the confirmation: what the server forgets, and what this computer keeps.</summary>
    public static string Confirmation(string name, string host)
        => $"Delete {name} from {host}? The server forgets {name}'s name, bests, achievements and keys, and the recovery code stops working. "
            + $"This computer keeps {name}'s progress, best and achievements, and {name} stays a player here.";

    public void recoveryCode()
    {
        // With nobody signed in, or no games server, nothing is requested and the screen is only
        // redrawn.
        if (_service.SignedIn is { } player)
            _service.Online?.RequestRecoveryCode(player.Id);
        // Shows the text as it stands right after the request; a change that comes later appears
        // when the service raises Refreshed.
        ShowState();
    }

    public void saveCopy()
    {
        if (_service.SignedIn is { } player)
            _service.Online?.Export(player.Id);
        ShowState();
    }

    /// <summary>The first press asks; the confirmation's own control deletes.</summary>
    public void deleteFromServer()
    {
        _confirming = true;
        ShowState();
    }

    public void confirmDelete()
    {
        if (!_confirming)
            return;
        // Cleared before the request, so a second press stops at the check above and sends no
        // second delete.
        _confirming = false;
        if (_service.SignedIn is { } player)
            _service.Online?.DeleteOnline(player.Id);
        ShowState();
    }

    public void back()
    {
        // Esc takes one step at a time: while the question is open it only withdraws it, and the
        // next press leaves the screen.
        if (_confirming)
        {
            _confirming = false;
            ShowState();
            return;
        }
        _service.Refreshed -= ShowState;
        _service.ShowLeaderboardScreen(_board.Id);
    }

    private void BuildParts(GameObject panel)
    {
        _panel = panel;
        var host = _service.Online?.Host ?? "the server";
        _how = panel.Add(Ui.Label("data.how", $"{host} keeps your name, your best on each board, your achievements and when your keys and codes were made. Your progress itself stays on this computer.", 19, Palette.InkSoft, TextAlign.Left));
        _recovery = panel.Add(Ui.Label("data.recoveryText", "", 19, Palette.Ink, TextAlign.Left, bold: true)).Require<TextLabel>();
        _data = panel.Add(Ui.Label("data.text", "", 19, Palette.InkSoft, TextAlign.Left, bold: true)).Require<TextLabel>();
        _newCode = panel.Add(Ui.Button("data.recovery", 0, 0, 444, 56, Palette.Chip, "New recovery code", 22, Palette.Ink, "C", Key.C));
        Ui.ControlOf(_newCode).Calls(this, nameof(recoveryCode));
        _save = panel.Add(Ui.Button("data.save", 0, 0, 444, 56, Palette.Chip, "Save a copy in the data folder", 22, Palette.Ink, "S", Key.S));
        Ui.ControlOf(_save).Calls(this, nameof(saveCopy));
        _delete = panel.Add(Ui.Button("data.delete", 0, 0, 444, 56, Palette.Chip, "Delete me from the server", 22, Palette.Ink, "Del", Key.Delete));
        Ui.ControlOf(_delete).Calls(this, nameof(deleteFromServer));
        _confirm = panel.Add(Ui.Label("data.confirm", "", 19, Palette.Danger, TextAlign.Left, bold: true)).Require<TextLabel>();
        _yes = panel.Add(Ui.Button("data.yes", 0, 0, 444, 90, Palette.Antonym, "Delete from the server", 30, Palette.White, "Enter", Key.Enter));
        Ui.ControlOf(_yes).Calls(this, nameof(confirmDelete));
        // Sets the first state: the question and its control start hidden, as do the recovery and
        // data labels when they have no text.
        ShowState();
    }

    private void ShowState()
    {
        var online = _service.Online;
        _recovery.text = online?.RecoveryCodeText ?? "";
        // An empty label is switched off, so ArrangeBody leaves no gap for it.
        _recovery.gameObject.SetActive(_recovery.text.Length > 0);
        _data.text = online?.DataText ?? "";
        _data.gameObject.SetActive(_data.text.Length > 0);
        _confirm.text = _confirming ? Confirmation(_service.PlayerName ?? "you", online?.Host ?? "the server") : "";
        _confirm.gameObject.SetActive(_confirming);
        // While it asks, only the answer and Esc are there to press.
        _yes.SetActive(_confirming);
        foreach (var control in new[] { _newCode, _save, _delete })
            control.SetActive(!_confirming);
        // Comes last, since the layout reads the texts and active flags set above.
        ServiceScreen.Rearrange(_panel);
    }

    (float Width, float Height) IServiceScreenBody.ArrangeBody(TextRoom text, float left, float top, float width, float widest, float maxHeight)
    {
        var c = new Column(text, left, top, width, place: true);
        c.Text(_how, 19);
        foreach (var label in new[] { _recovery, _data, _confirm })
        {
            if (label.gameObject.ActiveSelf)
                c.Text(label.gameObject, 19, bold: true);
        }
        // Each call adds below the one before and returns the height so far, so the last control's
        // result is the whole body's height.
        if (_confirming)
            return (width, c.Button(_yes));
        c.Secondary(_newCode);
        c.Secondary(_save);
        return (width, c.Secondary(_delete));
    }
}
