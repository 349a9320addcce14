using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Players;
using Verbelle.Services.Local;
using Verbelle.Services.Online;

namespace Verbelle.Services.Screens;

/// <summary>
/// The service's sign-in screen: the players on this machine (the last one signed in is
/// picked), and a name entry to add a new one. Enter signs in (adding the typed name if there is
/// one), Esc cancels. When the data cannot be used it says why, and offers to start fresh.
/// </summary>
public sealed class SignInScreen : Component, IServiceScreenBody
{
    /// <summary>The most players listed at once; fewer where the window has less room.</summary>
    public const int VisibleRows = 6;

    private readonly LocalGamesService _service;
    private readonly List<PlayerRecord> _players;
    private GameObject[] _rows = [];

    // The list's parts, or the problem's: each screen builds one of the two.
    private GameObject? _listTitle;
    private GameObject? _empty;
    private GameObject? _up;
    private GameObject? _down;
    private GameObject? _newTitle;
    private GameObject? _field;
    private GameObject? _go;
    private GameObject? _link;
    private GameObject? _recover;
    private GameObject? _warning;
    private GameObject[] _problem = [];
    private GameObject? _freshNote;
    private GameObject? _fresh;
    private TextEntry? _entry;
    private TextLabel? _message;
    private TextLabel? _count;
    private TextLabel? _signInCaption;
    private int _top;
    private int _shown = VisibleRows;

    private SignInScreen(LocalGamesService service)
    {
        _service = service;
        _players = [.. service.SignInPlayers.OrderBy(p => p.Name, StringComparer.OrdinalIgnoreCase)];
        Selected = service.LastPlayerId is { } last ? Math.Max(0, _players.FindIndex(p => p.Id == last)) : 0;
    }

    /// <summary>The index of the picked player in the list (sorted by name).</summary>
    public int Selected { get; private set; }
    public IReadOnlyList<PlayerRecord> Listed => _players;
    public TextEntry? Entry => _entry;

    /// <summary>How many players the list shows at once in this window.</summary>
    public int RowsShown => Math.Min(_shown, _players.Count);

    public static GameObject Build(LocalGamesService service)
    {
        var screen = new SignInScreen(service);
        var overlay = ServiceScreen.Overlay("signInScreen", "Sign in", screen, nameof(cancel), screen, out var panel);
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
        if (_players.Count > 0 && _service.Online?.NeedsNewName(_players[Selected].Id) is true)
        {
            Say(_service.RenameAndSignIn(_players[Selected], _entry.Text) ?? "");
            return;
        }
        if (_entry.Text.Trim().Length > 0 || _players.Count == 0)
        {
            var problem = _service.AddAndSignIn(_entry.Text);
            if (problem is not null)
                Say(problem);
            return;
        }
        if (!_service.SignInAs(_players[Selected]))
            Say(LocalGamesService.WriteFailed);
    }

    public void cancel() => _service.CancelSignIn();

    /// <summary>With a games server: sign in as a player of another computer, by the link code shown there.</summary>
    public void fromAnotherComputer() => _service.ReplaceScreen(LinkScreen.Build(_service));

    /// <summary>With a games server: bring a player back on this computer by the recovery code they wrote down.</summary>
    public void recoverPlayer() => _service.ReplaceScreen(LinkScreen.Build(_service, recovering: true));

    public void previous() => Select(Selected - 1);

    public void next() => Select(Selected + 1);

    public void startFresh()
    {
        if (_service.StartFresh())
        {
            // Same sign-in, now on fresh data: the list screen takes this one's place.
            _service.ReplaceScreen(Build(_service));
            return;
        }
        Say("Starting fresh failed too: " + (_service.Problem?.Reason ?? "unknown reason"));
    }

    private void Select(int index)
    {
        if (_players.Count == 0)
            return;
        Selected = Math.Clamp(index, 0, _players.Count - 1);
        ShowRows();
    }

    // A message may need more lines than the one kept for it: the screen makes room.
    private void Say(string message)
    {
        _message!.text = message;
        ServiceScreen.Rearrange(_message.gameObject);
    }

    private void BuildList(GameObject panel)
    {
        _listTitle = panel.Add(Ui.Label("signIn.listTitle", _service.Online is { } online ? $"Players of this machine on {online.Host}" : "Players on this machine", 21, Palette.InkSoft, TextAlign.Left));
        _rows = new GameObject[VisibleRows];
        for (var i = 0; i < VisibleRows; i++)
        {
            var row = panel.Add(Ui.Box($"signIn.row{i}", Palette.Stripe, radius: 0.2f));
            row.AddComponent(new Control());
            var pick = row.AddComponent(new RowPick(r => Select(_top + r), i));
            Ui.ControlOf(row).Calls(pick, nameof(RowPick.pick));
            row.Add(Ui.Label($"signIn.row{i}.name", "", 24, Palette.Ink, TextAlign.Left, bold: true)).Require<TextLabel>().Ellipsis = true;
            _rows[i] = row;
        }
        if (_players.Count == 0)
            _empty = panel.Add(Ui.Label("signIn.empty", "No players yet: type your name below", 22, Palette.InkSoft));
        _count = panel.Add(Ui.Label("signIn.count", "", 18, Palette.InkSoft, TextAlign.Left)).Require<TextLabel>();
        _up = panel.Add(Ui.Button("signIn.up", 0, 0, 52, 36, Palette.Chip, "↑", 24, Palette.Ink, null, Key.Up));
        _down = panel.Add(Ui.Button("signIn.down", 0, 0, 52, 36, Palette.Chip, "↓", 24, Palette.Ink, null, Key.Down));
        Ui.ControlOf(_up).Calls(this, nameof(previous));
        Ui.ControlOf(_down).Calls(this, nameof(next));
        _up.SetActive(_players.Count > 1);
        _down.SetActive(_players.Count > 1);

        _newTitle = panel.Add(Ui.Label("signIn.newTitle", "Or add a new player", 21, Palette.InkSoft, TextAlign.Left));
        _field = panel.Add(Ui.Box("signIn.field", Palette.Stripe, radius: 0.2f));
        var typed = _field.Add(Ui.Label("signIn.name", "", 26, Palette.Ink, TextAlign.Left));
        _entry = typed.AddComponent(new TextEntry(PlayerNames.MaxLength, Placeholder, Look.Standard[Tone.Ink], Look.Standard[Tone.InkSoft])
        {
            TextRole = nameof(Tone.Ink),
            PlaceholderRole = nameof(Tone.InkSoft),
        });
        _entry.Changed += ShowCaption;
        _message = panel.Add(Ui.Label("signIn.message", "", 19, Palette.Danger, TextAlign.Left)).Require<TextLabel>();

        _go = panel.Add(Ui.Button("signIn.go", 0, 0, 444, 90, Palette.Synonym, "Sign in", 30, Palette.White, "Enter", Key.Enter));
        _signInCaption = Ui.CaptionOf(_go).Require<TextLabel>();
        Ui.ControlOf(_go).Calls(this, nameof(signIn));
        if (_service.Online is not null)
        {
            _link = panel.Add(Ui.Button("signIn.link", 0, 0, 444, 56, Palette.Chip, "A player from another computer", 22, Palette.Ink, "F2", Key.F2));
            Ui.ControlOf(_link).Calls(this, nameof(fromAnotherComputer));
            _recover = panel.Add(Ui.Button("signIn.recover", 0, 0, 444, 56, Palette.Chip, "Recover a player", 22, Palette.Ink, "F3", Key.F3));
            Ui.ControlOf(_recover).Calls(this, nameof(recoverPlayer));
        }
        ShowCaption();
    }

    private static readonly string Placeholder = $"Type a name (1 to {PlayerNames.MaxLength} characters)";

    private void BuildProblem(GameObject panel, GamesDataProblem problem)
    {
        _warning = panel.Add(Ui.Box("signIn.warning", Palette.Danger, Art.Warning));
        string[] lines = problem.Damaged
            ? ["The games data can't be read.", $"Reason: {problem.Reason}.", $"File: {problem.Path}", "The file has not been changed.", "Sign-in needs it, or a fresh start."]
            : ["The games data can't be used.", $"Reason: {problem.Reason}.", $"Place: {problem.Path}", "Sign-in is not possible this time."];
        _problem = new GameObject[lines.Length];
        for (var i = 0; i < lines.Length; i++)
            _problem[i] = panel.Add(Ui.Label($"signIn.problem{i}", lines[i], 21, i == 0 ? Palette.Ink : Palette.InkSoft, bold: i == 0));
        if (problem.StartFresh is not null)
            _freshNote = panel.Add(Ui.Label("signIn.freshNote", "Starting fresh keeps the old file beside the new one.", 18, Palette.InkSoft));
        _message = panel.Add(Ui.Label("signIn.message", "", 19, Palette.Danger)).Require<TextLabel>();
        if (problem.StartFresh is null)
            return;
        _fresh = panel.Add(Ui.Button("signIn.fresh", 0, 0, 444, 90, Palette.Danger, "Start fresh", 30, Palette.White, "Enter", Key.Enter));
        Ui.ControlOf(_fresh).Calls(this, nameof(startFresh));
    }

    (float Width, float Height) IServiceScreenBody.ArrangeBody(TextRoom text, float left, float top, float width, float widest, float maxHeight)
    {
        if (_rows.Length == 0)
            return Problem(text, left, top, width, widest, maxHeight);
        var longest = _players.Select(p => p.Name).DefaultIfEmpty("").MaxBy(n => n.Length)!;
        var wanted = Math.Max(1, Math.Min(VisibleRows, _players.Count));

        // Everything but the list's rows first, measured; the rows take the room that is left.
        // Where one column leaves room for too few of them, and the window is wide, the entry goes beside the list.
        int Fit(float columnWidth, float others) => Math.Clamp((int)((maxHeight - others) / (RowHeight(text, longest, columnWidth) + Column.Gap)), 1, wanted);
        var oneColumn = Fit(width, NewPlayer(List(new Column(text, left, top, width, place: false), 0, 0)));
        var half = MathF.Min(width, (widest - ColumnGap) / 2);
        var twoColumns = Fit(half, List(new Column(text, left, top, half, place: false), 0, 0).Used);
        var entryHeight = NewPlayer(new Column(text, left, top, half, place: false));
        if (twoColumns > oneColumn && half * 2 > width && entryHeight <= maxHeight)
        {
            _shown = twoColumns;
            var list = List(new Column(text, left, top, half, place: true), RowHeight(text, longest, half), _shown);
            var entry = NewPlayer(new Column(text, left + half + ColumnGap, top, half, place: true));
            ShowRows();
            return ((2 * half) + ColumnGap, MathF.Max(list.Used - Column.Gap, entry));
        }
        _shown = oneColumn;
        var height = NewPlayer(List(new Column(text, left, top, width, place: true), RowHeight(text, longest, width), _shown));
        ShowRows();
        return (width, height);
    }

    private const float ColumnGap = 32;

    // As tall as the longest listed name needs, up to what the widest name a player can type now
    // needs: a longer one kept from before (or written by hand) ends in "…" within its row.
    private static float RowHeight(TextRoom text, string longest, float width)
        => MathF.Max(48, MathF.Min(text.Block(longest, 24, width - 36, bold: true), text.Block(WidestName, 24, width - 36, bold: true)) + 6);

    private static readonly string WidestName = new('W', PlayerNames.MaxLength);

    /// <summary>The list's title, rows and count, from the top of the column.</summary>
    private Column List(Column c, float rowH, int rows)
    {
        c.Text(_listTitle, 21);
        if (_players.Count == 0)
        {
            var empty = _empty!;
            c.Put(empty, MathF.Max(rowH, c.Room.Block(empty.Require<TextLabel>().text, 22, c.Width)));
        }
        else
        {
            for (var i = 0; i < rows; i++)
            {
                c.Put(_rows[i], rowH);
                c.Nest(Ui.CaptionOf(_rows[i]), 18, 0, c.Width - 36, rowH);
            }
        }

        // The count, with the arrows at the right end of its line.
        var arrow = new System.Numerics.Vector2(MathF.Max(52, c.Room.Line(24)), MathF.Max(36, c.Room.Line(24)));
        var lineH = MathF.Max(arrow.Y, c.Room.Line(18));
        c.Beside(_up!, c.Width - (2 * arrow.X) - 8, (lineH - arrow.Y) / 2, arrow.X, arrow.Y);
        c.Beside(_down!, c.Width - arrow.X, (lineH - arrow.Y) / 2, arrow.X, arrow.Y);
        c.Put(_count!.gameObject, lineH, c.Width - (2 * arrow.X) - 24);
        return c;
    }

    /// <summary>The new player's entry, the message and the sign-in control, under what the column holds; returns its height.</summary>
    private float NewPlayer(Column c)
    {
        c.Text(_newTitle, 21);
        // Tall enough for the longest name there can be, so the field does not grow while typing.
        var field = _field!;
        var worst = new string('m', PlayerNames.MaxLength) + "|";
        var fieldH = MathF.Max(62, MathF.Max(c.Room.Block(Placeholder, 26, c.Width - 32), c.Room.Block(worst, 26, c.Width - 32)) + 8);
        c.Nest(_entry!.gameObject, 16, 0, c.Width - 32, fieldH);
        c.Put(field, fieldH);
        Message(c);
        var height = c.Button(_go!);
        if (_link is not null)
            height = c.Secondary(_link);
        return _recover is not null ? c.Secondary(_recover) : height;
    }

    /// <summary>
    /// Why sign-in is not possible: in one column where it fits; else, in a wide window, the
    /// reasons beside the choice (the last of them over it, where that evens the two columns);
    /// and where it is still too tall, without the warning sign.
    /// </summary>
    private (float Width, float Height) Problem(TextRoom text, float left, float top, float width, float widest, float maxHeight)
    {
        var lines = _problem.Length;
        var half = MathF.Min(width, (widest - ColumnGap) / 2);
        var oneColumn = Choice(Reasons(new Column(text, left, top, width, place: false), sign: true, 0, lines));
        var twoColumns = half * 2 > width && oneColumn > maxHeight;

        // The height with the first `split` lines at the left and the rest over the choice at the right.
        float Height(bool sign, int split, bool place)
        {
            if (!twoColumns)
                return Choice(Reasons(new Column(text, left, top, width, place), sign, 0, lines));
            var reasons = Reasons(new Column(text, left, top, half, place), sign, 0, split);
            var choice = Choice(Reasons(new Column(text, left + half + ColumnGap, top, half, place), sign: false, split, lines));
            return MathF.Max(reasons.Used - Column.Gap, choice);
        }
        int Split(bool sign) => twoColumns ? Enumerable.Range(1, lines).MinBy(k => Height(sign, k, place: false)) : lines;
        var sign = Height(sign: true, Split(true), place: false) <= maxHeight;
        _warning!.SetActive(sign);
        var height = Height(sign, Split(sign), place: true);
        return (twoColumns ? (2 * half) + ColumnGap : width, height);
    }

    private Column Reasons(Column c, bool sign, int from, int to)
    {
        if (sign)
        {
            c.Beside(_warning!, (c.Width - 80) / 2, 0, 80, 80);
            c.Skip(80 + 16);
        }
        for (var i = from; i < to; i++)
            c.Text(_problem[i], 21, bold: i == 0);
        return c;
    }

    /// <summary>The note, the message and the control to start fresh, under what the column holds; returns its height.</summary>
    private float Choice(Column c)
    {
        c.Text(_freshNote, 18);
        Message(c);
        return _fresh is { } fresh ? c.Button(fresh) : c.Used;
    }

    // One line kept for a message, or as many as the one shown needs.
    private void Message(Column c)
    {
        var said = _message!.text;
        c.Put(_message.gameObject, said.Length == 0 ? c.Room.Line(19) : c.Room.Block(said, 19, c.Width));
        // A clear gap to the control under it, so the message reads as the field's, not the control's.
        c.Skip(10);
    }


    private void ShowCaption()
    {
        var renaming = _players.Count > 0 && _service.Online?.NeedsNewName(_players[Selected].Id) is true;
        if (_signInCaption is not null)
            _signInCaption.text = renaming ? "Rename and sign in" : _entry!.Text.Trim().Length > 0 ? "Add and sign in" : "Sign in";
        if (_message is not null && _message.text.Length > 0)
            Say("");
    }

    private void ShowRows()
    {
        if (_rows.Length == 0)
            return;
        // Keep the picked player in view.
        var shown = Math.Max(1, _shown);
        if (Selected < _top)
            _top = Selected;
        else if (Selected >= _top + shown)
            _top = Selected - shown + 1;
        _top = Math.Clamp(_top, 0, Math.Max(0, _players.Count - shown));
        for (var i = 0; i < _rows.Length; i++)
        {
            var index = _top + i;
            var visible = i < shown && index < _players.Count;
            _rows[i].SetActive(visible);
            if (!visible)
                continue;
            var picked = index == Selected;
            _rows[i].Require<Image>().Role = (picked ? Tone.Synonym : Tone.Stripe).ToString();
            var name = Ui.CaptionOf(_rows[i]).Require<TextLabel>();
            name.text = _players[index].Name;
            name.Role = picked ? nameof(Tone.OnColor) : nameof(Tone.Ink);
        }
        if (_count is not null)
            _count.text = _players.Count == 0 ? "" : $"{Selected + 1} of {_players.Count}";
        // Laying out shows the rows too: say it once, or the new message's layout would say it again.
        var rename = $"\"{(_players.Count > 0 ? _players[Selected].Name : "")}\" was taken on the server first: type a new name for this player";
        if (_players.Count > 0 && _service.Online?.NeedsNewName(_players[Selected].Id) is true && _message is not null && _message.text != rename)
        {
            _signInCaption!.text = "Rename and sign in";
            Say(rename);
        }
    }
}
