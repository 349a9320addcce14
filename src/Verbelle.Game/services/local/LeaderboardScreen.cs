using System.Globalization;
using Verbelle.Platform;
using Verbelle.Scene;
using Verbelle.Services.Online;

namespace Verbelle.Services.Local;

#pragma warning disable IDE1006 // handler names are the scene's wiring

/// <summary>One line of the leaderboard: players with a best are ranked (equal bests share a rank); the rest follow unranked.</summary>
public sealed record LeaderboardLine(int? Rank, PlayerRecord Player, ScoreRecord? Best);

/// <summary>
/// The service's leaderboard screen: every player on this machine with rank, name, best and
/// date, the signed-in player marked, a page at a time (PgUp/PgDn or the arrows). A page holds
/// as many rows as the window has room for, up to <see cref="VisibleRows"/>; only that many row
/// objects exist, whatever the number of players.
/// </summary>
public sealed class LeaderboardScreen : Component, IServiceScreenBody
{
    public const int VisibleRows = 10;
    private const float CellGap = 6;
    private const string You = " (you)";

    private readonly LocalGamesService _service;
    private readonly IReadOnlyList<LeaderboardLine> _lines;
    private readonly long? _mine;
    private readonly BoardView? _online;
    private GameObject _panel = null!;
    private GameObject[] _rows = [];
    private TextLabel? _range;

    // The line the player is looking at: the signed-in player's at first, then the top of the page turned to.
    private int _anchor;

    private LeaderboardScreen(LocalGamesService service)
    {
        _service = service;
        _mine = service.SignedIn?.Id;
        // With a games server, its board (as last fetched, the player's own best in its place); else this machine's.
        _online = service.SignedIn is { } player ? service.Online?.BoardFor(player) : null;
        _lines = _online?.Lines ?? Rank(service);
        _anchor = Math.Max(0, _lines.ToList().FindIndex(l => l.Player.Id == _mine));
        Align();
    }

    /// <summary>The index of the first line shown.</summary>
    public int Top { get; private set; }
    public IReadOnlyList<LeaderboardLine> Lines => _lines;

    /// <summary>How many lines a page shows in this window.</summary>
    public int PageSize { get; private set; } = VisibleRows;

    public static IReadOnlyList<LeaderboardLine> Rank(LocalGamesService service)
    {
        var board = service.Catalogue.LeaderboardId;
        var scored = new List<(PlayerRecord Player, ScoreRecord Best)>();
        var unscored = new List<PlayerRecord>();
        foreach (var p in service.Players)
        {
            if (service.BestOf(p.Id, board) is { } best)
                scored.Add((p, best));
            else
                unscored.Add(p);
        }
        // Higher first; of equal bests, the one reached first.
        scored.Sort((a, b) => b.Best.Best != a.Best.Best ? b.Best.Best.CompareTo(a.Best.Best) : a.Best.At.CompareTo(b.Best.At));
        var lines = new List<LeaderboardLine>(service.Players.Count);
        for (var i = 0; i < scored.Count; i++)
        {
            var rank = i > 0 && scored[i].Best.Best == scored[i - 1].Best.Best ? lines[i - 1].Rank : i + 1;
            lines.Add(new LeaderboardLine(rank, scored[i].Player, scored[i].Best));
        }
        unscored.Sort((a, b) => StringComparer.OrdinalIgnoreCase.Compare(a.Name, b.Name));
        lines.AddRange(unscored.Select(p => new LeaderboardLine(null, p, null)));
        return lines;
    }

    public static GameObject Build(LocalGamesService service)
    {
        var screen = new LeaderboardScreen(service);
        var overlay = ServiceScreen.Overlay("leaderboardScreen", "Leaderboard", screen, nameof(close), screen, out var panel);
        screen.BuildRows(panel);
        return overlay;
    }

    protected internal override void OnScreenStart() => ShowPage();

    public void close() => _service.CloseScreen();

    /// <summary>With a games server: asks it for a code that brings this player to another computer.</summary>
    public void linkCode()
    {
        if (_service.SignedIn is { } player)
            _service.Online?.RequestLinkCode(player.Id);
        _service.Refresh();
    }

    public void previousPage() => Scroll(Top - PageSize);

    public void nextPage() => Scroll(Top + PageSize);

    private void Scroll(int top)
    {
        _anchor = Math.Clamp(top, 0, Math.Max(0, _lines.Count - 1));
        Align();
        ShowPage();
    }

    // Pages start at a multiple of the page size, so a window of another size keeps the same line in view.
    private void Align() => Top = _anchor / PageSize * PageSize;

    private void BuildRows(GameObject panel)
    {
        _panel = panel;
        var where = _service.Online is { } online ? online.Host : "this machine";
        panel.Add(Ui.Label("leaderboard.board", $"{_service.Catalogue.LeaderboardTitle} · every player on {where}", 19, Palette.InkSoft, TextAlign.Left));
        if (_service.Online is { } server && _service.SignedIn is { } player)
            OnlineParts.AddTo(panel, server, _online!, player.Id, this, nameof(linkCode));
        var header = panel.Add(Ui.Box("leaderboard.header"));
        AddCells(header, "leaderboard.header", 18, Palette.InkSoft, false, "#", "Player", "Best", "Date");
        _rows = new GameObject[VisibleRows];
        for (var i = 0; i < VisibleRows; i++)
        {
            _rows[i] = panel.Add(Ui.Box($"leaderboard.row{i}", Palette.Stripe, radius: 0.2f));
            AddCells(_rows[i], $"leaderboard.row{i}", 22, Palette.Ink, true, "", "", "", "");
        }
        _range = panel.Add(Ui.Label("leaderboard.range", "", 19, Palette.InkSoft)).Require<TextLabel>();
        var previous = panel.Add(Ui.Button("leaderboard.previous", 0, 0, 212, 56, Palette.Chip, "↑ Previous", 22, Palette.Ink, "PgUp", Key.PageUp, Key.Up));
        var next = panel.Add(Ui.Button("leaderboard.next", 0, 0, 212, 56, Palette.Chip, "↓ Next", 22, Palette.Ink, "PgDn", Key.PageDown, Key.Down));
        Ui.ControlOf(previous).Calls(this, nameof(previousPage));
        Ui.ControlOf(next).Calls(this, nameof(nextPage));
    }

    private static void AddCells(GameObject row, string name, float size, Fill color, bool boldName, string rank, string player, string best, string date)
    {
        row.Add(Ui.Label(name + ".rank", rank, size, color, TextAlign.Left, bold: true));
        var cell = row.Add(Ui.Label(name + ".name", player, size, color, TextAlign.Left, bold: boldName)).Require<TextLabel>();
        cell.Ellipsis = true;
        cell.KeptEnd = You;
        row.Add(Ui.Label(name + ".best", best, size, color, TextAlign.Right, bold: true));
        row.Add(Ui.Label(name + ".date", date, size * 0.8f, color, TextAlign.Right));
    }

    private static string NameOn(LeaderboardLine line, bool mine) => mine ? line.Player.Name + You : line.Player.Name;

    (float Width, float Height) IServiceScreenBody.ArrangeBody(TextRoom text, float left, float top, float width, float widest, float maxHeight)
    {
        // Rank and best as wide as four digits, the date as wide as a date; the name takes the rest,
        // or, where that leaves it too little, the whole line with the date on a line under it.
        var rankW = MathF.Max(56, text.Width("0000", 22, bold: true) + 8);
        var bestW = MathF.Max(62, text.Width("0000", 22, bold: true) + 4);
        var dateW = MathF.Max(98, text.Width("0000-00-00", 17.6f) + 4);
        var inner = width - 16;
        var nameW = inner - rankW - bestW - dateW - (3 * CellGap);
        var stacked = nameW < text.Width(new string('n', 12), 22, bold: true);
        if (stacked)
            nameW = inner - rankW - bestW - (2 * CellGap);
        var longest = _lines.Select(l => NameOn(l, l.Player.Id == _mine)).DefaultIfEmpty("").MaxBy(n => n.Length)!;
        var nameH = text.Block(longest, 22, nameW, bold: true);
        var dateH = text.Line(17.6f);
        var rowH = MathF.Max(48, (stacked ? nameH + dateH : MathF.Max(nameH, dateH)) + 6);
        var headH = text.Line(22) + 6;

        var c = new Column(text, left, top, width, place: true);
        c.Text(Part("leaderboard.board"), 19);
        OnlineParts.Arrange(c, Part);
        var header = Part("leaderboard.header")!;
        c.Put(header, headH);
        Cells(header, headH, headH, 0, stacked, rankW, nameW, bestW, dateW);
        header.Children[3].SetActive(!stacked);

        var rangeH = text.Line(19);
        var buttonH = MathF.Max(56, text.Line(22) + 10);
        var after = rangeH + Column.Gap + buttonH + text.HintBelow + (Part("leaderboard.link") is null ? 0 : Column.Gap + buttonH + text.HintBelow);
        PageSize = Math.Clamp((int)((maxHeight - c.Used - after) / (rowH + Column.Gap)), 1, VisibleRows);
        Align();
        for (var i = 0; i < PageSize; i++)
        {
            c.Put(_rows[i], rowH);
            Cells(_rows[i], rowH, nameH, dateH, stacked, rankW, nameW, bestW, dateW);
        }
        c.Put(_range!.gameObject, rangeH);
        var half = (width - 20) / 2;
        c.Beside(Part("leaderboard.previous")!, 0, 0, half, buttonH);
        c.Beside(Part("leaderboard.next")!, width - half, 0, half, buttonH);
        c.Skip(buttonH + text.HintBelow);
        if (Part("leaderboard.link") is { } link)
            LinkScreen.Secondary(c, link);
        ShowPage();
        return (width, c.Used);
    }

    private static void Cells(GameObject row, float rowH, float nameH, float dateH, bool stacked, float rankW, float nameW, float bestW, float dateW)
    {
        var x = 8f;
        var nameTop = stacked ? (rowH - nameH - dateH) / 2 : 0;
        Ui.Place(row.Children[0], x, 0, rankW, rowH);
        x += rankW + CellGap;
        Ui.Place(row.Children[1], x, nameTop, nameW, stacked ? nameH : rowH);
        if (stacked)
            Ui.Place(row.Children[3], x, nameTop + nameH, nameW, dateH);
        x += nameW + CellGap;
        Ui.Place(row.Children[2], x, 0, bestW, rowH);
        if (!stacked)
            Ui.Place(row.Children[3], x + bestW + CellGap, 0, dateW, rowH);
    }

    private GameObject? Part(string name) => _panel.Children.FirstOrDefault(o => o.Name == name);

    private void ShowPage()
    {
        var zone = _service.LocalTimeZone;
        for (var i = 0; i < _rows.Length; i++)
        {
            var index = Top + i;
            var row = _rows[i];
            row.SetActive(i < PageSize && index < _lines.Count);
            if (!row.ActiveSelf)
                continue;
            var line = _lines[index];
            var mine = line.Player.Id == _mine;
            row.Require<Image>().Role = (mine ? Tone.Mine : Tone.Stripe).ToString();
            Cell(row, 0).text = line.Rank?.ToString(CultureInfo.InvariantCulture) ?? "–";
            Cell(row, 1).text = NameOn(line, mine);
            Cell(row, 2).text = line.Best?.Best.ToString(CultureInfo.InvariantCulture) ?? "–";
            Cell(row, 3).text = mine && _online?.Pending is true ? "pending" : line.Best is { } b ? ServiceScreen.Date(b.At, zone) : "no score";
        }
        if (_range is not null)
        {
            var from = _online?.Offset ?? 0;
            _range.text = _lines.Count == 0 ? "No players yet"
                : $"{from + Top + 1}–{from + Math.Min(Top + PageSize, _lines.Count)} of {_online?.Players ?? _lines.Count} players";
        }
    }

    private static TextLabel Cell(GameObject row, int i) => row.Children[i].Require<TextLabel>();
}
