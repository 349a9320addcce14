using System.Globalization;
using Verbelle.Platform;
using Verbelle.Players;
using Verbelle.Services.Local;
using Verbelle.Settings;

namespace Verbelle.Services.Online;

/// <summary>
/// The online part of the games service: the local service keeps every player, best and unlock
/// as it does without a server, and this part mirrors them to the server. Each report the server
/// has not confirmed joins the outbox in the same commit as the local write, so its callback's
/// true means it is on the disk and will be delivered; the sender does the rest on its own thread.
/// Main thread only.
/// </summary>
public sealed class OnlineGames : IGamesMirror
{
    private readonly LocalGamesService _service;
    private readonly IOnlineGamesStore _store;
    private readonly IGamesServerLink _link;
    private readonly IDebugLog _log;
    private readonly Dictionary<long, AccountRecord> _accounts = [];
    private readonly List<OutboxEntry> _pending = [];
    private readonly List<OutboxEntry> _uncommitted = [];
    private readonly Dictionary<(long Player, string Target), long> _confirmed = [];
    private readonly Dictionary<(long Player, string Board), ServerBoard> _boards = [];
    private readonly Dictionary<long, string> _refusals = [];
    private readonly Dictionary<long, string> _troubles = [];
    private readonly Dictionary<long, string> _closedWeeks = [];
    private readonly Dictionary<(long Player, string Target), string> _refusedTargets = [];
    private readonly Dictionary<string, BoardState> _states = [];
    private readonly HashSet<string> _fetchAgain = [];
    private bool _queued;

    public OnlineGames(LocalGamesService service, IOnlineGamesStore store, IGamesServerLink link, IDebugLog log)
    {
        _service = service;
        _store = store;
        _link = link;
        _log = log;
        var snapshot = store.Online(link.Server);
        foreach (var a in snapshot.Accounts)
            _accounts[a.PlayerId] = a;
        _pending.AddRange(snapshot.Pending);
        foreach (var c in snapshot.Confirmed)
            _confirmed[(c.PlayerId, c.Target)] = c.Value;
        foreach (var b in snapshot.Boards)
            _boards[(b.PlayerId, b.LeaderboardId)] = b.Board;
    }

    public string Host => _link.Host;

    /// <summary>A board screen's state: fetching, fresh, or offline since when.</summary>
    public BoardState StateOf(string boardId) => _states.GetValueOrDefault(boardId, BoardState.Fetching);

    /// <summary>The link code shown for another computer, or what went wrong asking for one.</summary>
    public string? LinkCodeText { get; private set; }

    /// <summary>The recovery code to write down, in a player's words, or what stands in its way; null when there is none to show.</summary>
    public string? RecoveryCodeText { get; private set; }

    /// <summary>What the link screen says: waiting for the server, or why the code did not work.</summary>
    public string? LinkProblem { get; private set; }
    public bool Linking { get; private set; }

    public AccountRecord? AccountOf(long playerId) => _accounts.GetValueOrDefault(playerId);

    /// <summary>The players of this machine with an identity on this server, under the name they have there.</summary>
    public IReadOnlyList<PlayerRecord> Listed(IEnumerable<PlayerRecord> players)
        => [.. players.Where(p => _accounts.ContainsKey(p.Id)).Select(p => p with { Name = _accounts[p.Id].Name })];

    public bool NeedsNewName(long playerId) => AccountOf(playerId)?.State == AccountState.NameTaken;

    /// <summary>How many entries wait for the server, for this player or all.</summary>
    public int Waiting(long? playerId = null) => _pending.Count(e => playerId is null || e.PlayerId == playerId);

    public bool IsConfirmed(long playerId, string target) => _confirmed.ContainsKey((playerId, target));

    public long? ConfirmedBest(long playerId, string leaderboardId) => _confirmed.TryGetValue((playerId, leaderboardId), out var v) ? v : null;

    /// <summary>Why the server refused a report of this target, if it did.</summary>
    public string? RefusalOf(long playerId, string target) => _refusedTargets.GetValueOrDefault((playerId, target));

    /// <summary>What stands in the way of this player's reports now (a key no longer taken, a request the server objects to), else the last thing it refused, in words for their screen.</summary>
    public string? LastRefusal(long playerId)
        => _troubles.GetValueOrDefault(playerId) ?? _closedWeeks.GetValueOrDefault(playerId) ?? _refusals.GetValueOrDefault(playerId);

    /// <summary>The player closed the leaderboard that showed why a week was refused: it is not shown again.</summary>
    public void ClosedWeekSeen(long playerId) => _closedWeeks.Remove(playerId);

    /// <summary>Gives a player of this machine an identity on the server: registered when the server answers. Durable before it returns.</summary>
    public void Register(PlayerRecord player, string name)
    {
        var account = new AccountRecord(player.Id, name, AccountState.Registering);
        var entry = new OutboxEntry(ReportKind.Register, player.Id, "", 0, _service.Now, Guid.NewGuid());
        _store.WriteAccount(_link.Server, account);
        _store.Enqueue(_link.Server, entry);
        _store.Commit();
        _accounts[player.Id] = account;
        _pending.Add(entry);
        _link.Queued();
    }

    /// <summary>
    /// Queues the best that stands for the player unless the server has it already or it is on
    /// its way; true when something joined the next commit.
    /// </summary>
    public bool QueueBest(ScoreRecord best)
    {
        // A week the server refused is not offered again in this run: it would be refused again, and said again.
        if (ConfirmedBest(best.PlayerId, best.LeaderboardId) >= best.Best
            || (BoardSetting.Parse(best.LeaderboardId).Week is not null && _refusedTargets.ContainsKey((best.PlayerId, best.LeaderboardId)))
            || _pending.Concat(_uncommitted).Any(e => e.Kind == ReportKind.Best && e.PlayerId == best.PlayerId && e.Target == best.LeaderboardId && e.Score >= best.Best))
            return false;
        return Queue(new OutboxEntry(ReportKind.Best, best.PlayerId, best.LeaderboardId, best.Best, best.At, Guid.NewGuid()));
    }

    /// <summary>As <see cref="QueueBest"/>, for an unlock.</summary>
    public bool QueueUnlock(UnlockRecord unlock)
    {
        if (IsConfirmed(unlock.PlayerId, unlock.AchievementId)
            || _pending.Concat(_uncommitted).Any(e => e.Kind == ReportKind.Unlock && e.PlayerId == unlock.PlayerId && e.Target == unlock.AchievementId))
            return false;
        return Queue(new OutboxEntry(ReportKind.Unlock, unlock.PlayerId, unlock.AchievementId, 0, unlock.At, Guid.NewGuid()));
    }

    /// <summary>The commit that held the queued entries is done (or failed, and they were not kept).</summary>
    public void Committed(bool kept)
    {
        if (kept)
        {
            // A best takes the place of a lower one of its board still waiting, as in the store.
            foreach (var entry in _uncommitted)
            {
                if (entry.Kind == ReportKind.Best)
                    _pending.RemoveAll(e => e.Kind == ReportKind.Best && e.PlayerId == entry.PlayerId && e.Target == entry.Target && e.Score <= entry.Score);
                _pending.Add(entry);
            }
        }
        _uncommitted.Clear();
        if (kept && _queued)
            _link.Queued();
        _queued = false;
    }

    /// <summary>A fresh try at the server (a screen was opened).</summary>
    public void TryNow() => _link.TryNow();

    /// <summary>Asks the server for a fresh board; the screen shows what is kept until it comes.</summary>
    public void FetchBoard(long playerId, string boardId, int? offset = null, int? limit = null)
    {
        _states[boardId] = BoardState.Fetching;
        _link.FetchBoard(playerId, boardId, offset, limit ?? BoardWindow);
    }

    public void RequestLinkCode(long playerId)
    {
        LinkCodeText = $"Asking {Host} for a link code…";
        _link.RequestLinkCode(playerId);
    }

    /// <summary>Asks the server for a new recovery code (the last one is void): the server keeps only a hash, so it cannot show the old one again.</summary>
    public void RequestRecoveryCode(long playerId)
    {
        RecoveryCodeText = $"Asking {Host} for a new recovery code…";
        _link.RequestRecoveryCode(playerId);
    }

    /// <summary>What became of the last save or delete of the player's data on the server; null before either.</summary>
    public string? DataText { get; private set; }

    /// <summary>Saves what the server keeps about the player in the data folder.</summary>
    public void Export(long playerId)
    {
        DataText = $"Asking {Host} for what it keeps about you…";
        _link.Export(playerId);
    }

    /// <summary>Deletes the player from the server; this computer keeps their progress, best and achievements.</summary>
    public void DeleteOnline(long playerId)
    {
        DataText = $"Asking {Host} to delete you…";
        _link.DeleteOnline(playerId);
    }

    /// <summary>What a player is told to write down.</summary>
    public static string WriteDown(string? name, string code) => $"Write this down: it brings {name} back if this computer is lost: {code}";

    public void Link(string typed)
    {
        var code = new string([.. typed.Where(c => !char.IsWhiteSpace(c) && c != '-')]).ToUpperInvariant();
        if (code.Length == 0)
        {
            LinkProblem = "Type the code shown on the other computer";
            return;
        }
        Linking = true;
        LinkProblem = $"Asking {Host}…";
        _link.Link(code);
    }

    /// <summary>The lines of the server's board fetched at once, around the player or from an offset.</summary>
    public const int BoardWindow = 100;

    /// <summary>
    /// A page turned past the lines fetched: asks for the window before or after them and true,
    /// or false where the board has no more lines that way.
    /// </summary>
    public bool TurnPast(BoardView shown, int top, int lines)
    {
        if (_service.SignedIn is not { } player)
            return false;
        int? offset = top >= lines && shown.Offset + lines < shown.Players ? shown.Offset + lines
            : top < 0 && shown.Offset > 0 ? Math.Max(0, shown.Offset - BoardWindow)
            : null;
        if (offset is null)
            return false;
        FetchBoard(player.Id, shown.BoardId, offset);
        _service.Refresh();
        return true;
    }

    /// <summary>The board to show: the last one fetched, with the player's own best in its place, and its caption.</summary>
    public BoardView BoardFor(PlayerRecord player, string boardId)
    {
        var board = _boards.GetValueOrDefault((player.Id, boardId));
        var mine = _service.BestOf(player.Id, boardId);
        // A week the server refused this player's total for: only what the server holds is theirs there.
        if (BoardSetting.Parse(boardId).Week is not null && _refusedTargets.ContainsKey((player.Id, boardId)))
            mine = null;
        var name = AccountOf(player.Id)?.Name ?? player.Name;
        var pending = mine is not null && !(ConfirmedBest(player.Id, mine.LeaderboardId) >= mine.Best);
        var rows = new List<BoardRow>(board?.Rows ?? []);
        // The player's own line is what this machine knows: their best, whether or not the board has caught up.
        var key = PlayerNames.Key(name);
        var old = rows.FindIndex(r => PlayerNames.Key(r.Name) == key);
        int? oldRank = old >= 0 ? rows[old].Rank : null;
        long? oldBest = old >= 0 ? rows[old].Best : null;
        // The server's is the better one where another computer of this player's raised it.
        if (old >= 0 && (mine is null || rows[old].Best > mine.Best))
        {
            mine = new ScoreRecord(boardId, player.Id, rows[old].Best, rows[old].ReachedAt);
            pending = false;
        }
        rows.RemoveAll(r => PlayerNames.Key(r.Name) == key);
        var players = board?.Players ?? 0;
        var hadLine = board?.You is not null;
        var offset = board?.Offset ?? 0;
        // The player's own line goes in where this window of the board holds their best.
        var inWindow = board is null || old >= 0 || rows.Count == 0 || offset + rows.Count >= players
            || (mine is not null && mine.Best >= rows[^1].Best && (offset == 0 || mine.Best <= rows[0].Best));
        if (mine is not null && inWindow && oldBest == mine.Best)
        {
            // The server holds this best already: its place and rank are the server's, within a tie
            // too, where the earlier to reach it stands first.
            rows.Insert(old, new BoardRow(oldRank!.Value, name, mine.Best, mine.At));
        }
        else if (mine is not null && inWindow)
        {
            var at = rows.FindIndex(r => r.Best < mine.Best);
            if (at < 0)
                at = rows.Count;
            // One more than the players above, as the server ranks: the rank of a tie it joins; else the
            // line under it's, less one where the player's own old line stood above that line; last of the
            // window, past the line above and every line tied with it.
            var rank = at > 0 && rows[at - 1].Best == mine.Best ? rows[at - 1].Rank
                : at < rows.Count ? rows[at].Rank - (oldRank is { } above && above < rows[at].Rank ? 1 : 0)
                : at > 0 ? rows[at - 1].Rank + rows.Count(r => r.Rank == rows[at - 1].Rank)
                : oldRank ?? offset + 1;
            // The lines it passes on its way up go down a place, those it was tied with too.
            for (var i = at; i < rows.Count; i++)
            {
                if (oldRank is not { } was || was >= rows[i].Rank)
                    rows[i] = rows[i] with { Rank = rows[i].Rank + 1 };
            }
            rows.Insert(at, new BoardRow(rank, name, mine.Best, mine.At));
            if (!hadLine)
                players++;
        }
        var lines = rows.Select((r, i) => new LeaderboardLine(r.Rank,
            new PlayerRecord(PlayerNames.Key(r.Name) == PlayerNames.Key(name) ? player.Id : -1 - i, r.Name, default),
            new ScoreRecord(boardId, 0, r.Best, r.ReachedAt))).ToList();
        // A player with no best yet is on the board unranked, as on this machine's, where the window reaches its end.
        if (mine is null && (board is null || offset + rows.Count >= players))
            lines.Add(new LeaderboardLine(null, player with { Name = name }, null));
        return new BoardView(boardId, lines, offset, Math.Max(players, offset + lines.Count), pending, StatusLine(StateOf(boardId), board), board is not null);
    }

    private string StatusLine(BoardState state, ServerBoard? board) => state switch
    {
        BoardState.Fresh => "",
        BoardState.Fetching => board is null ? $"Fetching the board from {Host}…" : $"Updating from {Host}… (shown: as of {When(board.Fetched)})",
        // The last good board stays; what came instead is not drawn.
        BoardState.Unreadable => board is null ? $"The board from {Host} could not be read" : $"The board from {Host} could not be read; shown: as of {When(board.Fetched)}",
        _ => board is null ? "Offline: no board fetched yet" : $"Offline, as of {When(board.Fetched)}",
    };

    /// <summary>Takes in what the server sent back; main thread, every frame.</summary>
    public void Update()
    {
        while (_link.TryTake(out var news))
            Take(news);
    }

    public bool HasPendingWork => _link.HasNews;

    private void Take(ServerNews news)
    {
        switch (news)
        {
            case ServerNews.Delivered d:
                Settle(d.Entry);
                _troubles.Remove(d.Entry.PlayerId);
                if (d.Confirmed is { } c)
                    _confirmed[(c.PlayerId, c.Target)] = c.Value;
                // The open screen may show where the server stands on it (an achievement's mark).
                _service.Refresh();
                // The board on screen was fetched before this best arrived: fetch it again.
                if (d.Entry.Kind == ReportKind.Best && d.Entry.PlayerId == _service.SignedIn?.Id && _service.ShownBoard == d.Entry.Target)
                    Refetch(d.Entry.PlayerId, d.Entry.Target);
                break;
            case ServerNews.Refused r when BoardSetting.Parse(r.Entry.Target).Week is { } week:
                // A week the server has closed (its grace is over): said once, and gone from the outbox.
                Settle(r.Entry);
                _refusedTargets[(r.Entry.PlayerId, r.Entry.Target)] = r.Why;
                // Said in a notice as it comes, and on the leaderboard until it is closed, with the server's reason.
                var notTaken = string.Create(CultureInfo.InvariantCulture, $"{Host} did not take your {r.Entry.Score} points of the week {week}");
                _service.Notices.Warn(notTaken);
                _closedWeeks[r.Entry.PlayerId] = $"{notTaken}: {r.Why}";
                _service.Refresh();
                break;
            case ServerNews.Refused r:
                Settle(r.Entry);
                _troubles.Remove(r.Entry.PlayerId);
                _refusals[r.Entry.PlayerId] = $"{Host} refused {What(r.Entry)}: {r.Why}";
                _refusedTargets[(r.Entry.PlayerId, r.Entry.Target)] = r.Why;
                _service.Refresh();
                break;
            case ServerNews.Held h:
                _troubles[h.Entry.PlayerId] = $"{Host} has not taken {What(h.Entry)} yet ({h.Why}); it is kept and sent again";
                _service.Refresh();
                break;
            case ServerNews.KeyRefused k:
                if (_accounts.TryGetValue(k.PlayerId, out var refused))
                    _accounts[k.PlayerId] = refused with { State = AccountState.KeyRefused };
                _troubles[k.PlayerId] = $"The server no longer knows this computer's key for {refused?.Name}: sign in again with a link or recovery code";
                _service.Refresh();
                break;
            case ServerNews.Registered g:
                _pending.RemoveAll(e => e.PlayerId == g.PlayerId && e.Kind == ReportKind.Register);
                if (_accounts.TryGetValue(g.PlayerId, out var registered))
                    _accounts[g.PlayerId] = registered with { State = AccountState.Registered };
                // Shown once, after the first sign-in online: the server keeps it only as a hash.
                if (g.RecoveryCode is { } first)
                    RecoveryCodeText = WriteDown(registered?.Name, first);
                // A board asked for before the server knew the player can be had now.
                if (g.PlayerId == _service.SignedIn?.Id && _service.ShownBoard is { } shown)
                    Refetch(g.PlayerId, shown);
                _service.Refresh();
                break;
            case ServerNews.NameTaken t:
                _pending.RemoveAll(e => e.PlayerId == t.PlayerId && e.Kind == ReportKind.Register);
                if (_accounts.TryGetValue(t.PlayerId, out var taken))
                    _accounts[t.PlayerId] = taken with { State = AccountState.NameTaken };
                _refusals[t.PlayerId] = $"The name \"{taken?.Name}\" was taken on {Host} first ({t.Why}): pick another at the next sign-in";
                _service.Refresh();
                break;
            case ServerNews.BoardFetched f:
                _boards[(f.PlayerId, f.LeaderboardId)] = f.Board;
                _states[f.LeaderboardId] = BoardState.Fresh;
                AgainIfAsked(f.PlayerId, f.LeaderboardId);
                _service.Refresh();
                break;
            case ServerNews.BoardUnavailable u:
                _states[u.LeaderboardId] = u.Unreadable ? BoardState.Unreadable : BoardState.Offline;
                AgainIfAsked(u.PlayerId, u.LeaderboardId);
                _log.Log($"Games server: the board could not be {(u.Unreadable ? "read" : "fetched")} ({u.Why}); showing the last one kept");
                _service.Refresh();
                break;
            case ServerNews.LinkCode l:
                LinkCodeText = $"Link code: {l.Code} · type it on the other computer by {When(l.Expires)}";
                _service.Refresh();
                break;
            case ServerNews.LinkCodeUnavailable lu:
                LinkCodeText = $"No link code: {lu.Why}";
                _service.Refresh();
                break;
            case ServerNews.RecoveryCodeMade rc:
                RecoveryCodeText = WriteDown(_accounts.TryGetValue(rc.PlayerId, out var holder) ? holder.Name : null, rc.Code) + " (the one before no longer works)";
                _service.Refresh();
                break;
            case ServerNews.Exported ex:
                DataText = $"Saved what {Host} keeps about you in {ex.Path}";
                _service.Refresh();
                break;
            case ServerNews.ExportFailed ef:
                DataText = $"Not saved: {ef.Why}";
                _service.Refresh();
                break;
            case ServerNews.DeletedOnline d:
                // The server's keys for the player are gone: nothing more is sent for them, and
                // the screens say why, not that a key was refused.
                if (_accounts.TryGetValue(d.PlayerId, out var deleted))
                {
                    _accounts[d.PlayerId] = deleted with { State = AccountState.KeyRefused };
                    _store.WriteAccount(_link.Server, _accounts[d.PlayerId]);
                    _store.Commit();
                }
                DataText = $"Deleted from {Host}. This computer keeps {deleted?.Name}'s progress, best and achievements.";
                _troubles[d.PlayerId] = $"{deleted?.Name} was deleted from {Host}: this computer keeps their progress; to play online again, add a new player";
                RecoveryCodeText = null;
                LinkCodeText = null;
                _service.Refresh();
                break;
            case ServerNews.DeleteFailed df:
                DataText = $"Not deleted: {df.Why}";
                _service.Refresh();
                break;
            case ServerNews.RecoveryCodeUnavailable ru:
                RecoveryCodeText = $"No new recovery code: {ru.Why}";
                _service.Refresh();
                break;
            case ServerNews.Linked linked:
                Linking = false;
                // The server lists the week's best under the weekly board's id: it is kept as that week's.
                var from = linked.Player with
                {
                    Bests = [.. linked.Player.Bests.Select(b => _service.Catalogue.Board(b.LeaderboardId) is { Period: BoardPeriod.Weekly } weekly
                        ? b with { LeaderboardId = weekly.KeptAs(b.At) } : b)],
                };
                LinkProblem = _service.AddLinked(from.Name, from.Bests, from.Unlocks, id => WriteLinked(id, from));
                // A player whose key was no longer taken has a new one: what waited goes with it.
                if (LinkProblem is null && _service.SignedIn is { } now)
                {
                    _troubles.Remove(now.Id);
                    // Recovered: the code used is void, and its successor is shown to write down.
                    if (linked.RecoveryCode is { } next)
                        RecoveryCodeText = WriteDown(now.Name, next);
                }
                _link.Queued();
                break;
            case ServerNews.LinkFailed lf:
                Linking = false;
                LinkProblem = $"That did not work: {lf.Why}";
                _service.Refresh();
                break;
        }
    }

    /// <summary>
    /// Keeps a player from another computer: their identity, and what the server holds for them
    /// (their bests and unlocks, as confirmed), in one commit with the local records.
    /// </summary>
    private void WriteLinked(long playerId, LinkedPlayer linked)
    {
        _store.WriteLinked(_link.Server, playerId, linked);
        _accounts[playerId] = new AccountRecord(playerId, linked.Name, AccountState.Registered);
        foreach (var b in linked.Bests)
            _confirmed[(playerId, b.LeaderboardId)] = b.Best;
        foreach (var u in linked.Unlocks)
            _confirmed[(playerId, u.AchievementId)] = u.At.ToUnixTimeMilliseconds();
    }

    /// <summary>A player whose name was taken picks another: registered under it when the server answers.</summary>
    void IGamesMirror.Rename(PlayerRecord player, string name) => Register(player, name);

    // One fetch of a board at a time: deliveries during one ask for one more when it is done.
    private void Refetch(long playerId, string boardId)
    {
        if (StateOf(boardId) == BoardState.Fetching)
            _fetchAgain.Add(boardId);
        else
            FetchBoard(playerId, boardId);
    }

    private void AgainIfAsked(long playerId, string boardId)
    {
        if (_fetchAgain.Remove(boardId))
            FetchBoard(playerId, boardId);
    }

    private bool Queue(OutboxEntry entry)
    {
        _store.Enqueue(_link.Server, entry);
        _uncommitted.Add(entry);
        _queued = true;
        return true;
    }

    private string What(OutboxEntry entry) => entry.Kind switch
    {
        ReportKind.Best => string.Create(CultureInfo.InvariantCulture, $"the score {entry.Score}"),
        ReportKind.Unlock => $"the achievement \"{_service.Catalogue.Achievement(entry.Target)?.Title ?? entry.Target}\"",
        _ => "the registration",
    };

    private void Settle(OutboxEntry entry) => _pending.RemoveAll(e => e.RequestId == entry.RequestId);

    private string When(DateTimeOffset at)
    {
        var local = TimeZoneInfo.ConvertTime(at, _service.LocalTimeZone);
        var today = TimeZoneInfo.ConvertTime(_service.Now, _service.LocalTimeZone).Date == local.Date;
        return local.ToString(today ? "HH:mm" : "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
    }
}

public enum BoardState { Fetching, Fresh, Offline, Unreadable }

/// <summary>
/// A board as its screen shows it: lines from the server's ranks, starting at <paramref name="Offset"/>
/// of <paramref name="Players"/>; <paramref name="Pending"/> when the player's own best has not reached the server yet.
/// </summary>
public sealed record BoardView(string BoardId, IReadOnlyList<LeaderboardLine> Lines, int Offset, int Players, bool Pending, string Status, bool Fetched);
