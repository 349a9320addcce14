using System.Globalization;
using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Services.Local;
using Verbelle.Services.Online;
using Verbelle.Settings;

namespace Verbelle.Services.Screens;

/// <summary>
/// The service's leaderboard screen: every player on this machine with rank, name, best and
/// date, the signed-in player marked, a page at a time (PgUp/PgDn or the arrows). A page holds
/// as many rows as the window has room for, up to <see cref="VisibleRows"/>; only that many row
/// objects exist, whatever the number of players. Two controls switch between the all-time board
/// (A) and the week's (W), which says when it resets and who led last week.
/// </summary>
public sealed class LeaderboardScreen : Component, IServiceScreenBody, IServiceScreenHeading, IBoardScreen, IClockedScreen
{
    public const int VisibleRows = 10;
    private const float CellGap = 6;
    private const string You = " (you)";

    private readonly LocalGamesService _service;
    private readonly IReadOnlyList<LeaderboardLine> _lines;
    private readonly long? _mine;
    private readonly BoardView? _online;
    private OnlineParts? _onlineParts;
    private GameObject _board = null!;
    private Cells _header = null!;
    private Cells[] _rows = [];
    private TextLabel? _range;
    private PageButtons _pages = null!;
    private GameObject[] _tabs = [];
    private GameObject? _reset;
    private GameObject? _lastWeek;
    private long _minuteShown;

    // The line the player is looking at: the signed-in player's at first, then the top of the page turned to.
    private int _anchor;

    private LeaderboardScreen(LocalGamesService service, BoardSetting board)
    {
        _service = service;
        Board = board;
        KeptAs = board.KeptAs(service.Now);
        _mine = service.SignedIn?.Id;
        // With a games server, its board (as last fetched, the player's own best in its place); else this machine's.
        _online = service.SignedIn is { } player ? service.Online?.BoardFor(player, KeptAs) : null;
        _lines = _online?.Lines ?? Rank(service, KeptAs);
        _anchor = Math.Max(0, IndexOf(_lines, _mine));
        Align();
    }

    /// <summary>The board this screen shows.</summary>
    public BoardSetting Board { get; }

    /// <summary>The name the bests shown are kept under: the board's id, or for the week's board its id and this week.</summary>
    public string KeptAs { get; }

    public const string AllTimeCaption = "All time";
    public const string ThisWeekCaption = "This week";

    /// <summary>The index of the first line shown.</summary>
    public int Top { get; private set; }
    public IReadOnlyList<LeaderboardLine> Lines => _lines;

    /// <summary>How many lines a page shows in this window.</summary>
    public int PageSize { get; private set; } = VisibleRows;

    public static IReadOnlyList<LeaderboardLine> Rank(LocalGamesService service, string board)
    {
        var players = service.Players;
        var scored = new Ranked[players.Count];
        var count = 0;
        var unscored = new List<PlayerRecord>();
        for (var i = 0; i < players.Count; i++)
        {
            if (service.BestOf(players[i].Id, board) is { } best)
                scored[count++] = new Ranked(best.Best, best.At.UtcTicks, i, best);
            else
                unscored.Add(players[i]);
        }
        // Sorted as plain values compared in place: a comparison delegate over the records had
        // been most of opening the board.
        Array.Sort(scored, 0, count);
        var lines = new List<LeaderboardLine>(players.Count);
        for (var i = 0; i < count; i++)
        {
            var rank = i > 0 && scored[i].Best == scored[i - 1].Best ? lines[i - 1].Rank : i + 1;
            lines.Add(new LeaderboardLine(rank, players[scored[i].Player], scored[i].Record));
        }
        unscored.Sort((a, b) => StringComparer.OrdinalIgnoreCase.Compare(a.Name, b.Name));
        foreach (var p in unscored)
            lines.Add(new LeaderboardLine(null, p, null));
        return lines;
    }

    /// <summary>A player's best as the board orders it: higher first; of equal bests, the one reached first; then as the players are listed.</summary>
    private readonly record struct Ranked(long Best, long At, int Player, ScoreRecord Record) : IComparable<Ranked>
    {
        public int CompareTo(Ranked other)
            => Best != other.Best ? other.Best.CompareTo(Best) : At != other.At ? At.CompareTo(other.At) : Player.CompareTo(other.Player);
    }

    private static int IndexOf(IReadOnlyList<LeaderboardLine> lines, long? player)
    {
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Player.Id == player)
                return i;
        }
        return -1;
    }

    public static GameObject Build(LocalGamesService service, BoardSetting board)
    {
        var screen = new LeaderboardScreen(service, board);
        var overlay = ServiceScreen.Overlay("leaderboardScreen", "Leaderboard", screen, nameof(close), screen, out var panel);
        screen.BuildRows(panel);
        return overlay;
    }

    protected internal override void OnScreenStart() => ShowPage();

    public void close()
    {
        if (_mine is { } player)
            _service.Online?.ClosedWeekSeen(player);
        _service.CloseScreen();
    }

    /// <summary>With a games server: asks it for a code that brings this player to another computer.</summary>
    public void linkCode()
    {
        if (_service.SignedIn is { } player)
            _service.Online?.RequestLinkCode(player.Id);
        _service.Refresh();
    }

    /// <summary>With a games server: what it keeps about this player, the recovery code, a saved copy and a delete.</summary>
    public void yourData() => _service.ReplaceScreen(YourDataScreen.Build(_service, Board));

    /// <summary>The all-time page: the first board.</summary>
    public void allTime() => ShowPage(_service.Catalogue.Boards[0]);

    /// <summary>The week's page.</summary>
    public void thisWeek()
    {
        if (_service.Catalogue.WeeklyBoard is { } week)
            ShowPage(week);
    }

    private void ShowPage(BoardSetting board)
    {
        if (board != Board)
            _service.ShowLeaderboardScreen(board.Id);
    }

    public void previousPage() => Scroll(Top - PageSize);

    public void nextPage() => Scroll(Top + PageSize);

    private void Scroll(int top)
    {
        // A server's board comes a window of lines at a time: past its ends, the next window is asked for.
        if (_online is not null && _service.Online?.TurnPast(_online, top, _lines.Count) is true)
            return;
        _anchor = Math.Clamp(top, 0, Math.Max(0, _lines.Count - 1));
        Align();
        ShowPage();
    }

    // Pages start at a multiple of the page size, so a window of another size keeps the same line in view.
    private void Align() => Top = _anchor / PageSize * PageSize;

    private void BuildRows(GameObject panel)
    {
        var where = _service.Online is { } online ? online.Host : "this machine";
        BuildPages(panel);
        // A page's own control names the board; another board is named here.
        var named = _tabs.Length > 0 && (Board == _service.Catalogue.Boards[0] || Board == _service.Catalogue.WeeklyBoard);
        _board = panel.Add(Ui.Label("leaderboard.board", named ? $"Every player on {where}" : $"{Board.Title} · every player on {where}", 19, Palette.InkSoft, TextAlign.Left));
        if (_service.Online is { } server && _service.SignedIn is { } player)
            _onlineParts = new OnlineParts(panel, server, _online!, player.Id, this, nameof(linkCode), nameof(yourData));
        _header = new Cells(panel.Add(Ui.Box("leaderboard.header")), "leaderboard.header", 18, Palette.InkSoft, false, "#", "Player", "Best", "Date");
        _rows = new Cells[VisibleRows];
        for (var i = 0; i < VisibleRows; i++)
            _rows[i] = new Cells(panel.Add(Ui.Box($"leaderboard.row{i}", Palette.Stripe, radius: 0.2f)), $"leaderboard.row{i}", 22, Palette.Ink, true, "", "", "", "");
        _range = panel.Add(Ui.Label("leaderboard.range", "", 19, Palette.InkSoft)).Require<TextLabel>();
        _pages = new PageButtons(panel, "leaderboard", this, nameof(previousPage), nameof(nextPage));
    }

    // The two pages' controls, the one shown filled; on the week's page, when it resets and last week's top three.
    private void BuildPages(GameObject panel)
    {
        if (_service.Catalogue.WeeklyBoard is not { } weekly)
            return;
        var allTime = _service.Catalogue.Boards[0];
        GameObject Tab(string name, string caption, string key, KeyChord chord, string handler, bool shown)
        {
            var tab = panel.Add(Ui.ChipButton(name, shown ? Palette.Synonym : Palette.Chip, caption, 22, shown ? Palette.White : Palette.Ink, key, chord));
            Ui.ControlOf(tab).Calls(this, handler);
            return tab;
        }
        _tabs =
        [
            Tab("leaderboard.allTime", AllTimeCaption, "A", Key.A, nameof(allTime), Board == allTime),
            Tab("leaderboard.thisWeek", ThisWeekCaption, "W", Key.W, nameof(thisWeek), Board == weekly),
        ];
        if (Board != weekly)
            return;
        var now = _service.Now;
        var week = BoardWeek.Of(now);
        _reset = panel.Add(Ui.Label("leaderboard.reset", ResetLine(now), 19, Palette.Ink, TextAlign.Right));
        _minuteShown = now.UtcTicks / TimeSpan.TicksPerMinute;
        _lastWeek = panel.Add(Ui.Label("leaderboard.lastWeek", LastWeekLine(weekly.KeptAs(week.Previous)), 19, Palette.InkSoft, TextAlign.Left));
    }

    private string ResetLine(DateTimeOffset now) => $"{WeekResetText.Resets(now, _service.LocalTimeZone)}, {WeekResetText.Left(now)}";

    // The countdown's text changes on a minute's turn at most, and the reset (Monday 00:00 UTC) is one.
    DateTimeOffset? IClockedScreen.NextChange => _reset is null ? null : new DateTimeOffset((_minuteShown + 1) * TimeSpan.TicksPerMinute, TimeSpan.Zero);

    /// <summary>The countdown follows the clock a minute at a time; at the reset the page turns to the new week.</summary>
    void IClockedScreen.Tick(DateTimeOffset now)
    {
        if (_reset is null || now.UtcTicks / TimeSpan.TicksPerMinute == _minuteShown)
            return;
        _minuteShown = now.UtcTicks / TimeSpan.TicksPerMinute;
        if (Board.KeptAs(now) != KeptAs)
            _service.ShowLeaderboardScreen(Board.Id);
        else
            _reset.Require<TextLabel>().text = ResetLine(now);
    }

    private string LastWeekLine(string keptAs)
    {
        var board = _service.SignedIn is { } player && _service.Online is { } online ? online.BoardFor(player, keptAs) : null;
        var top = (board?.Lines ?? Rank(_service, keptAs)).Where(l => l.Rank is <= LocalGamesService.TopOfLastWeek && l.Best is not null)
            .Take(LocalGamesService.TopOfLastWeek).Select(l => $"{l.Rank} {l.Player.Name} {l.Best!.Best.ToString(CultureInfo.InvariantCulture)}").ToList();
        return top.Count > 0 ? $"Last week: {string.Join(" · ", top)}"
            : board is { Fetched: false } ? "Last week: not fetched yet" : "Last week: nobody scored";
    }

    /// <summary>One line of the board: rank, name, best and date, each a label in the line's object.</summary>
    private sealed class Cells
    {
        public Cells(GameObject row, string name, float size, Fill color, bool boldName, string rank, string player, string best, string date)
        {
            Row = row;
            Rank = row.Add(Ui.Label(name + ".rank", rank, size, color, TextAlign.Left, bold: true));
            Name = row.Add(Ui.Label(name + ".name", player, size, color, TextAlign.Left, bold: boldName));
            var cell = Name.Require<TextLabel>();
            cell.Ellipsis = true;
            cell.KeptEnd = You;
            Best = row.Add(Ui.Label(name + ".best", best, size, color, TextAlign.Right, bold: true));
            Date = row.Add(Ui.Label(name + ".date", date, size * 0.8f, color, TextAlign.Right));
        }

        public GameObject Row { get; }
        public GameObject Rank { get; }
        public GameObject Name { get; }
        public GameObject Best { get; }
        public GameObject Date { get; }
    }

    private static string NameOn(LeaderboardLine line, bool mine) => mine ? line.Player.Name + You : line.Player.Name;

    (float Width, float Height) IServiceScreenBody.ArrangeBody(TextRoom text, float left, float top, float width, float widest, float maxHeight)
    {
        // Online, a wide window gives the panel the width that puts the codes beside their controls,
        // so that they take none of the board's lines.
        if (_onlineParts is not null)
            width = MathF.Max(width, MathF.Min(widest, OnlineParts.WidthBeside(text)));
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
        // A name keeps its size on one line and ends in "…" where it does not fit.
        var nameH = text.Line(22);
        var dateH = text.Line(17.6f);
        var rowH = MathF.Max(48, (stacked ? nameH + dateH : MathF.Max(nameH, dateH)) + 6);
        var headH = text.Line(22) + 6;

        var c = new Column(text, left, top, width, place: true);
        // On the week's page last week's top three take the line that names where the board is from,
        // and when it resets shares the line of the count under the list: the week costs no lines of its own.
        _board.SetActive(_lastWeek is null);
        c.Text(_lastWeek ?? _board, 19);
        _onlineParts?.Arrange(c);
        c.Put(_header.Row, headH);
        Place(_header, headH, headH, 0, stacked, rankW, nameW, bestW, dateW);
        _header.Date.SetActive(!stacked);

        var rangeH = text.Line(19);
        var resetBeside = _reset is null || RangeWidth(text) + (3 * Column.Gap) + text.Width(_reset.Require<TextLabel>().text, 19) <= width;
        var resetH = _reset is null || resetBeside ? 0 : text.Block(_reset.Require<TextLabel>().text, 19, width) + Column.Gap;
        var buttonH = PageButtons.ButtonHeight(text);
        var controls = new Column(text, left, top, width, place: false);
        _onlineParts?.ArrangeControls(controls);
        var after = rangeH + Column.Gap + resetH + buttonH + text.HintBelow + controls.Used;
        PageSize = Math.Clamp((int)((maxHeight - c.Used - after) / (rowH + Column.Gap)), 1, VisibleRows);
        Align();
        for (var i = 0; i < PageSize; i++)
        {
            c.Put(_rows[i].Row, rowH);
            Place(_rows[i], rowH, nameH, dateH, stacked, rankW, nameW, bestW, dateW);
        }
        if (_reset is null)
        {
            c.Put(_range!.gameObject, rangeH);
        }
        else if (resetBeside)
        {
            var rangeW = RangeWidth(text);
            c.Beside(_range!.gameObject, 0, 0, rangeW, rangeH);
            c.Beside(_reset, rangeW + Column.Gap, 0, width - rangeW - Column.Gap, rangeH);
            c.Skip(rangeH + Column.Gap);
        }
        else
        {
            c.Put(_range!.gameObject, rangeH);
            c.Text(_reset, 19);
        }
        // Turning pages only where there is more than one.
        var paged = _lines.Count > PageSize || (_online?.Players ?? 0) > _lines.Count;
        _pages.Show(paged);
        if (paged)
            _pages.Place(c);
        _onlineParts?.ArrangeControls(c);
        ShowPage();
        return (width, c.Used);
    }

    // The pages' controls stand in the title's place: they say which board this is.
    float IServiceScreenHeading.ArrangeHeading(TextRoom text, float left, float top, float width, bool place)
    {
        if (_tabs.Length == 0)
            return 0;
        var c = new Column(text, left, top, width, place);
        return c.ChipsAcross(_tabs) - Column.Gap;
    }

    // As wide as the count under the list can be: its numbers at their most digits.
    private float RangeWidth(TextRoom text)
    {
        var most = (_online?.Players ?? _lines.Count).ToString(CultureInfo.InvariantCulture);
        return text.Width($"{most}–{most} of {most} players", 19) + 8;
    }

    private static void Place(Cells row, float rowH, float nameH, float dateH, bool stacked, float rankW, float nameW, float bestW, float dateW)
    {
        var x = 8f;
        var nameTop = stacked ? (rowH - nameH - dateH) / 2 : 0;
        Ui.Place(row.Rank, x, 0, rankW, rowH);
        x += rankW + CellGap;
        Ui.Place(row.Name, x, nameTop, nameW, stacked ? nameH : rowH);
        if (stacked)
            Ui.Place(row.Date, x, nameTop + nameH, nameW, dateH);
        x += nameW + CellGap;
        Ui.Place(row.Best, x, 0, bestW, rowH);
        if (!stacked)
            Ui.Place(row.Date, x + bestW + CellGap, 0, dateW, rowH);
    }

    private void ShowPage()
    {
        var zone = _service.LocalTimeZone;
        for (var i = 0; i < _rows.Length; i++)
        {
            var index = Top + i;
            var row = _rows[i];
            row.Row.SetActive(i < PageSize && index < _lines.Count);
            if (!row.Row.ActiveSelf)
                continue;
            var line = _lines[index];
            var mine = line.Player.Id == _mine;
            row.Row.Require<Image>().Role = (mine ? Tone.Mine : Tone.Stripe).ToString();
            Text(row.Rank).text = line.Rank?.ToString(CultureInfo.InvariantCulture) ?? "–";
            Text(row.Name).text = NameOn(line, mine);
            Text(row.Best).text = line.Best?.Best.ToString(CultureInfo.InvariantCulture) ?? "–";
            Text(row.Date).text = mine && _online?.Pending is true ? "pending" : line.Best is { } b ? ServiceScreen.Date(b.At, zone) : "no score";
        }
        if (_range is not null)
        {
            var from = _online?.Offset ?? 0;
            var players = _online?.Players ?? _lines.Count;
            _range.text = _lines.Count == 0 ? "No players yet"
                : $"{from + Top + 1}–{from + Math.Min(Top + PageSize, _lines.Count)} of {players} {(players == 1 ? "player" : "players")}";
        }
    }

    private static TextLabel Text(GameObject cell) => cell.Require<TextLabel>();
}
