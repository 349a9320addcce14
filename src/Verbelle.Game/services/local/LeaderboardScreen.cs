using System.Globalization;
using Verbelle.Platform;
using Verbelle.Scene;

namespace Verbelle.Services.Local;

#pragma warning disable IDE1006 // handler names are the scene's wiring

/// <summary>One line of the leaderboard: players with a best are ranked (equal bests share a rank); the rest follow unranked.</summary>
public sealed record LeaderboardLine(int? Rank, PlayerRecord Player, ScoreRecord? Best);

/// <summary>
/// The service's leaderboard screen: every player on this machine with rank, name, best and
/// date, the signed-in player marked, a page at a time (PgUp/PgDn or the arrows).
/// Only one page of row objects exists, whatever the number of players.
/// </summary>
public sealed class LeaderboardScreen : Component
{
    public const int VisibleRows = 10;
    private const float RowHeight = 52;
    private const string You = " (you)";

    private readonly LocalGamesService _service;
    private readonly IReadOnlyList<LeaderboardLine> _lines;
    private readonly long? _mine;
    private GameObject[] _rows = [];
    private TextLabel? _range;

    private LeaderboardScreen(LocalGamesService service)
    {
        _service = service;
        _mine = service.SignedIn?.Id;
        _lines = Rank(service);
        var at = _lines.ToList().FindIndex(l => l.Player.Id == _mine);
        Top = at < 0 ? 0 : at / VisibleRows * VisibleRows;
    }

    /// <summary>The index of the first line shown.</summary>
    public int Top { get; private set; }
    public IReadOnlyList<LeaderboardLine> Lines => _lines;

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
        var overlay = ServiceScreen.Overlay("leaderboardScreen", 60, 800, "Leaderboard", screen, nameof(close), out var panel);
        screen.BuildRows(panel);
        return overlay;
    }

    protected internal override void OnScreenStart() => ShowPage();

    public void close() => _service.CloseScreen();

    public void previousPage() => Scroll(Top - VisibleRows);

    public void nextPage() => Scroll(Top + VisibleRows);

    private void Scroll(int top)
    {
        var last = Math.Max(0, (_lines.Count - 1) / VisibleRows * VisibleRows);
        Top = Math.Clamp(top, 0, last);
        ShowPage();
    }

    private void BuildRows(GameObject panel)
    {
        panel.Add(Ui.Label("leaderboard.board", 24, 70, 444, 30, $"{_service.Catalogue.LeaderboardTitle} · every player on this machine", 19, Palette.InkSoft, TextAlign.Left));
        var header = panel.Add(Ui.Box("leaderboard.header", 16, 108, 460, 36));
        AddCells(header, "leaderboard.header", 36, 18, Palette.InkSoft, false, "#", "Player", "Best", "Date");
        _rows = new GameObject[VisibleRows];
        for (var i = 0; i < VisibleRows; i++)
        {
            var row = panel.Add(Ui.Box($"leaderboard.row{i}", 16, 148 + (i * RowHeight), 460, RowHeight - 4, ServiceScreen.Stripe, radius: 0.2f));
            AddCells(row, $"leaderboard.row{i}", RowHeight - 4, 22, Palette.Ink, true, "", "", "", "");
            _rows[i] = row;
        }
        _range = panel.Add(Ui.Label("leaderboard.range", 24, 674, 444, 30, "", 19, Palette.InkSoft)).Require<TextLabel>();
        var previous = panel.Add(Ui.Button("leaderboard.previous", 24, 712, 212, 56, Palette.Chip, "↑ Previous", 22, Palette.Ink, "PgUp", Key.PageUp, Key.Up));
        var next = panel.Add(Ui.Button("leaderboard.next", 256, 712, 212, 56, Palette.Chip, "↓ Next", 22, Palette.Ink, "PgDn", Key.PageDown, Key.Down));
        Ui.ControlOf(previous).Calls(this, nameof(previousPage));
        Ui.ControlOf(next).Calls(this, nameof(nextPage));
    }

    private static void AddCells(GameObject row, string name, float h, float size, Fill color, bool boldName, string rank, string player, string best, string date)
    {
        row.Add(Ui.Label(name + ".rank", 8, 0, 56, h, rank, size, color, TextAlign.Left, bold: true));
        var cell = row.Add(Ui.Label(name + ".name", 66, 0, 214, h, player, size, color, TextAlign.Left, bold: boldName)).Require<TextLabel>();
        cell.Ellipsis = true;
        cell.KeptEnd = You;
        row.Add(Ui.Label(name + ".best", 284, 0, 62, h, best, size, color, TextAlign.Right, bold: true));
        row.Add(Ui.Label(name + ".date", 354, 0, 98, h, date, size * 0.8f, color, TextAlign.Right));
    }

    private void ShowPage()
    {
        var zone = _service.LocalTimeZone;
        for (var i = 0; i < _rows.Length; i++)
        {
            var index = Top + i;
            var row = _rows[i];
            row.SetActive(index < _lines.Count);
            if (index >= _lines.Count)
                continue;
            var line = _lines[index];
            var mine = line.Player.Id == _mine;
            row.Require<Image>().color = mine ? ServiceScreen.Mine : ServiceScreen.Stripe;
            Cell(row, 0).text = line.Rank?.ToString(CultureInfo.InvariantCulture) ?? "–";
            Cell(row, 1).text = mine ? line.Player.Name + You : line.Player.Name;
            Cell(row, 2).text = line.Best?.Best.ToString(CultureInfo.InvariantCulture) ?? "–";
            Cell(row, 3).text = line.Best is { } b ? ServiceScreen.Date(b.At, zone) : "no score";
        }
        _range!.text = _lines.Count == 0 ? "No players yet"
            : $"{Top + 1}–{Math.Min(Top + VisibleRows, _lines.Count)} of {_lines.Count} players";
    }

    private static TextLabel Cell(GameObject row, int i) => row.Children[i].Require<TextLabel>();
}
