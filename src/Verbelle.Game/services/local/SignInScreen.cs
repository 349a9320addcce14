/*
 * Builds the modal sign-in screen and passes the player's choice to the games service. Build makes
 * one of two panels: the player list with a name entry, or, when the service reports a problem, an
 * explanation with a possible fresh start. OnScreenStart then focuses the entry and fills the
 * rows, which BuildList leaves blank. Clicks and the arrow buttons both go through Select, which
 * moves Selected and has ShowRows redraw. Which fields are set tells the handlers which panel was
 * built: the problem panel leaves the entry null and the rows empty.
 */
using Verbelle.Platform;
using Verbelle.Scene;

namespace Verbelle.Services.Local;

#pragma warning disable IDE1006 // handler names are the scene's wiring

/// <summary>
/// The service's sign-in screen: the players on this machine (the last one signed in is
/// picked), and a name entry to add a new one. Enter signs in (adding the typed name if there is
/// one), Esc cancels. When the data cannot be used it says why, and offers to start fresh.
/// </summary>
public sealed class SignInScreen : Component
{
    /// <summary>
    /// Six rows fit the layout: the last starts at 114 + 5 * 54 = 384 and ends at 432, just above
    /// the count at 440. A seventh would run into the count and the arrow buttons.
    /// </summary>
    public const int VisibleRows = 6;
    private const float RowHeight = 54;

    private readonly LocalGamesService _service;
    private readonly List<PlayerRecord> _players;
    private GameObject[] _rows = [];
    private TextEntry? _entry;
    private TextLabel? _message;
    private TextLabel? _count;
    private TextLabel? _signInCaption;
    /// <summary>
    /// The index in the sorted list of the player in the first row, so row r stands for player _top
    /// + r.
    /// </summary>
    private int _top;

    private SignInScreen(LocalGamesService service)
    {
        _service = service;
        // The sorted list is made once per screen, and Selected and _top index into it, not into
        // the service's own order.
        _players = [.. service.Players.OrderBy(p => p.Name, StringComparer.OrdinalIgnoreCase)];
        // FindIndex gives -1 when the last player is no longer listed, and Max turns that into the
        // first row. With no players Selected is 0 too, an index that points at nobody.
        Selected = service.LastPlayerId is { } last ? Math.Max(0, _players.FindIndex(p => p.Id == last)) : 0;
    }

    /// <summary>The index of the picked player in the list (sorted by name).</summary>
    public int Selected { get; private set; }
    public IReadOnlyList<PlayerRecord> Listed => _players;
    public TextEntry? Entry => _entry;

    public static GameObject Build(LocalGamesService service)
    {
        var screen = new SignInScreen(service);
        var overlay = ServiceScreen.Overlay("signInScreen", 110, 740, "Sign in", screen, nameof(cancel), out var panel);
        if (service.Problem is { } problem)
            screen.BuildProblem(panel, problem);
        else
            screen.BuildList(panel);
        return overlay;
    }

    protected internal override void OnScreenStart()
    {
        _entry?.Focus();
        ShowRows();
    }

    public void signIn()
    {
        if (_entry is null)
            return;
        // A typed name wins over the picked row. An empty list also takes this branch, even with
        // nothing typed, so the indexing below only runs when there is a player at Selected.
        if (_entry.Text.Trim().Length > 0 || _players.Count == 0)
        {
            var problem = _service.AddAndSignIn(_entry.Text);
            if (problem is not null)
                _message!.text = problem;
            return;
        }
        if (!_service.SignInAs(_players[Selected]))
            _message!.text = LocalGamesService.WriteFailed;
    }

    public void cancel() => _service.CancelSignIn();

    public void previous() => Select(Selected - 1);

    public void next() => Select(Selected + 1);

    public void startFresh()
    {
        if (_service.StartFresh())
        {
            // Same sign-in, now on fresh data: the list screen takes this one's place.
            _service.ReplaceScreen(Build(_service));
            // Leave here: the handler's own screen has been replaced, so its message is not
            // touched.
            return;
        }
        _message!.text = "Starting fresh failed too: " + (_service.Problem?.Reason ?? "unknown reason");
    }

    private void Select(int index)
    {
        if (_players.Count == 0)
            return;
        // Stops at both ends instead of wrapping: with four players, next on index 3 stays on 3.
        Selected = Math.Clamp(index, 0, _players.Count - 1);
        ShowRows();
    }

    private void BuildList(GameObject panel)
    {
        panel.Add(Ui.Label("signIn.listTitle", 24, 80, 300, 30, "Players on this machine", 21, Palette.InkSoft, TextAlign.Left));
        _rows = new GameObject[VisibleRows];
        for (var i = 0; i < VisibleRows; i++)
        {
            var row = panel.Add(Ui.Box($"signIn.row{i}", 24, 114 + (i * RowHeight), 444, RowHeight - 6, ServiceScreen.Stripe, radius: 0.2f));
            row.AddComponent(new Control());
            // The lambda reads _top at the click, so a scrolled list picks the right player: row 2
            // with _top at 3 selects index 5. The row number is passed in as a value because a
            // lambda capturing i would see its final value, 6.
            var pick = row.AddComponent(new RowPick(r => Select(_top + r), i));
            Ui.ControlOf(row).Calls(pick, nameof(RowPick.pick));
            // ShowRows finds the name as the row's Children[0], so this label has to stay the
            // first child.
            row.Add(Ui.Label($"signIn.row{i}.name", 18, 0, 408, RowHeight - 6, "", 24, Palette.Ink, TextAlign.Left, bold: true)).Require<TextLabel>().Ellipsis = true;
            _rows[i] = row;
        }
        if (_players.Count == 0)
            panel.Add(Ui.Label("signIn.empty", 24, 114, 444, 48, "No players yet: type your name below", 22, Palette.InkSoft));
        _count = panel.Add(Ui.Label("signIn.count", 24, 440, 300, 30, "", 18, Palette.InkSoft, TextAlign.Left)).Require<TextLabel>();
        var up = panel.Add(Ui.Button("signIn.up", 356, 438, 52, 36, Palette.Chip, "↑", 24, Palette.Ink, null, Key.Up));
        var down = panel.Add(Ui.Button("signIn.down", 416, 438, 52, 36, Palette.Chip, "↓", 24, Palette.Ink, null, Key.Down));
        Ui.ControlOf(up).Calls(this, nameof(previous));
        Ui.ControlOf(down).Calls(this, nameof(next));
        up.SetActive(_players.Count > 1);
        down.SetActive(_players.Count > 1);

        panel.Add(Ui.Label("signIn.newTitle", 24, 488, 444, 30, "Or add a new player", 21, Palette.InkSoft, TextAlign.Left));
        var field = panel.Add(Ui.Box("signIn.field", 24, 522, 444, 62, ServiceScreen.Stripe, radius: 0.2f));
        var typed = field.Add(Ui.Label("signIn.name", 16, 0, 412, 62, "", 26, Palette.Ink, TextAlign.Left));
        _entry = typed.AddComponent(new TextEntry(PlayerNames.MaxLength, $"Type a name (1 to {PlayerNames.MaxLength} characters)", Look.Standard[Tone.Ink], Look.Standard[Tone.InkSoft]));
        // Subscribed before the message and the button caption exist, which is why ShowCaption
        // checks both for null.
        _entry.Changed += ShowCaption;
        _message = panel.Add(Ui.Label("signIn.message", 24, 590, 444, 32, "", 19, Palette.Danger, TextAlign.Left)).Require<TextLabel>();

        var go = panel.Add(Ui.Button("signIn.go", 24, 630, 444, 90, Palette.Synonym, "Sign in", 30, Palette.White, "Enter", Key.Enter));
        _signInCaption = go.Children[0].Require<TextLabel>();
        Ui.ControlOf(go).Calls(this, nameof(signIn));
        ShowCaption();
    }

    private void BuildProblem(GameObject panel, GamesDataProblem problem)
    {
        panel.Add(Ui.Box("signIn.warning", 206, 96, 80, 80, Palette.Danger, "icon.warning"));
        string[] lines = problem.Damaged
            ? ["The games data can't be read.", $"Reason: {problem.Reason}.", $"File: {problem.Path}", "The file has not been changed.", "Sign-in needs it, or a fresh start."]
            : ["The games data can't be used.", $"Reason: {problem.Reason}.", $"Place: {problem.Path}", "Sign-in is not possible this time."];
        for (var i = 0; i < lines.Length; i++)
            panel.Add(Ui.Label($"signIn.problem{i}", 24, 200 + (i * 40), 444, 36, lines[i], 21, i == 0 ? Palette.Ink : Palette.InkSoft, bold: i == 0));
        _message = panel.Add(Ui.Label("signIn.message", 24, 590, 444, 32, "", 19, Palette.Danger)).Require<TextLabel>();
        // Without a fresh start to offer, the panel gets no Enter button and can only be closed.
        if (problem.StartFresh is null)
            return;
        panel.Add(Ui.Label("signIn.freshNote", 24, 420, 444, 32, "Starting fresh keeps the old file beside the new one.", 18, Palette.InkSoft));
        var fresh = panel.Add(Ui.Button("signIn.fresh", 24, 630, 444, 90, Palette.Danger, "Start fresh", 30, Palette.White, "Enter", Key.Enter));
        Ui.ControlOf(fresh).Calls(this, nameof(startFresh));
    }

    private void ShowCaption()
    {
        if (_signInCaption is not null)
            _signInCaption.text = _entry!.Text.Trim().Length > 0 ? "Add and sign in" : "Sign in";
        // An edit of the name clears the last error, which was about the text as it stood before.
        if (_message is not null && _message.text.Length > 0)
            _message.text = "";
    }

    /// <summary>
    /// Scrolls only as far as needed to show the picked player, then redraws each row. With _top at
    /// 0, picking index 7 gives 7 - 6 + 1 = 2, so players 2 to 7 show; picking index 1 next sets
    /// _top to 1.
    /// </summary>
    private void ShowRows()
    {
        // The problem panel has no rows and no count label, so returning here also keeps _count
        // from being used while null.
        if (_rows.Length == 0)
            return;
        // Keep the picked player in view.
        if (Selected < _top)
            _top = Selected;
        else if (Selected >= _top + VisibleRows)
            _top = Selected - VisibleRows + 1;
        for (var i = 0; i < _rows.Length; i++)
        {
            var index = _top + i;
            var shown = index < _players.Count;
            // Rows past the end of the list are hidden: with four players, rows 4 and 5 go, and
            // with none, all six, leaving room for the "No players yet" label.
            _rows[i].SetActive(shown);
            if (!shown)
                continue;
            var picked = index == Selected;
            var look = Look.Of(Runtime);
            _rows[i].Require<Image>().color = picked ? look[Tone.Synonym] : ServiceScreen.Stripe;
            var name = _rows[i].Children[0].Require<TextLabel>();
            name.text = _players[index].Name;
            name.Color = picked ? look[Tone.OnColor] : look[Tone.Ink];
        }
        _count!.text = _players.Count == 0 ? "" : $"{Selected + 1} of {_players.Count}";
    }
}
