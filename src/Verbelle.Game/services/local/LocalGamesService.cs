using Verbelle.Platform;
using Verbelle.Players;
using Verbelle.Settings;

namespace Verbelle.Services.Local;

/// <summary>
/// The games service of this machine: local player profiles, a best-score leaderboard and the
/// achievements, kept in its own store, with its own sign-in, leaderboard and achievements screens
/// drawn over the game. Callbacks are queued and run in its per-frame update, a frame after the
/// call; nobody is signed in when the process starts.
/// </summary>
public sealed class LocalGamesService : IGamesService, ILocalPlayer, IFrameService, IClockBound, ISignedInPlayer
{
    private const string NotSignedIn = "no player is signed in to the games service";
    internal const string WriteFailed = "The games data could not be written; see the log";
    internal const string NotSaved = "The games data could not be saved: nothing new was kept";

    private readonly IDebugLog _log;
    private readonly TimeProvider _clock;
    private readonly CallbackQueue _callbacks;
    private readonly List<Action<bool>> _waitingForSignIn = [];
    private readonly List<PlayerRecord> _players = [];
    private readonly Dictionary<(string Board, long Player), ScoreRecord> _bests = [];
    private readonly Dictionary<(string Achievement, long Player), UnlockRecord> _unlocks = [];
    private readonly List<(Action<bool> Done, long Frame, Action Undo)> _staged = [];
    private readonly List<string> _stagedNotices = [];
    private IGamesStore? _store;
    private Runtime? _runtime;
    private Func<GameObject>? _screenToOpen;
    private GameObject? _screen;
    private long? _lastPlayerId;
    private Func<GamesDataOpening>? _open;
    private readonly IGamesScreens _screens;
    private readonly Func<LocalGamesService, IGamesStore, IGamesMirror?>? _mirror;
    private Func<GameObject>? _refresh;

    /// <summary>
    /// A service whose data is opened when first needed (the first sign-in), not at start-up, with
    /// its screens; with a <paramref name="mirror"/> that makes one for the data opened, it is the
    /// online service, mirroring what it keeps to a server.
    /// </summary>
    public LocalGamesService(Func<GamesDataOpening> data, GamesCatalogue catalogue, IDebugLog log, TimeProvider clock, IGamesScreens screens,
        Func<LocalGamesService, IGamesStore, IGamesMirror?>? mirror = null)
    {
        _screens = screens;
        _mirror = mirror;
        Catalogue = catalogue;
        _log = log;
        _clock = clock;
        _callbacks = new CallbackQueue(log);
        _open = data;
        Notices = new UnlockNotices();
    }

    public GamesCatalogue Catalogue { get; }
    public ILocalPlayer LocalPlayer => this;
    public bool IsSignedIn => SignedIn is not null;
    public PlayerRecord? SignedIn { get; private set; }
    public string? PlayerName => SignedIn?.Name;
    public event Action? PlayerChanged;

    /// <summary>Why the data cannot be used, or null when it can.</summary>
    public GamesDataProblem? Problem
    {
        get
        {
            Opened();
            return field;
        }
        private set;
    }

    /// <summary>The screen that is open over the game, if any.</summary>
    public GameObject? Screen => _screen;

    /// <summary>The board the open screen shows, if it shows one.</summary>
    public string? ShownBoard => _screen?.GetComponent<IBoardScreen>()?.KeptAs;
    public IReadOnlyList<PlayerRecord> Players => Opened()._players;

    /// <summary>The players the sign-in screen lists: every one here, or with a server those with an identity on it.</summary>
    public IReadOnlyList<PlayerRecord> SignInPlayers => Opened().Mirror is { } mirror ? mirror.Listed(_players) : _players;

    /// <summary>The part that mirrors what is kept to a games server, when the game reports to one and its data could be opened.</summary>
    public IGamesMirror? Mirror { get; private set; }
    public long? LastPlayerId => Opened()._lastPlayerId;
    internal UnlockNotices Notices { get; }
    internal DateTimeOffset Now => _clock.GetUtcNow();
    internal TimeZoneInfo LocalTimeZone => _clock.LocalTimeZone;

    /// <summary>How many of last week's best the week's page shows.</summary>
    public const int TopOfLastWeek = 3;

    /// <summary>A player's best on a board, by the name it is kept under (for a weekly board, its week's: <see cref="BoardSetting.KeptAs(DateTimeOffset)"/>).</summary>
    public ScoreRecord? BestOf(long playerId, string leaderboardId) => _bests.GetValueOrDefault((leaderboardId, playerId));

    public UnlockRecord? UnlockOf(long playerId, string achievementId) => _unlocks.GetValueOrDefault((achievementId, playerId));

    public void Authenticate(Action<bool> done)
    {
        Opened();
        if (IsSignedIn)
        {
            _callbacks.Enqueue(done, true);
            return;
        }
        _waitingForSignIn.Add(done);
        if (_waitingForSignIn.Count == 1)
            Open(() => _screens.SignIn(this));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        if (SignedIn is not { } player)
        {
            Refuse($"Score report refused: {NotSignedIn}", done, LogLevel.SignedOut);
            return;
        }
        if (Catalogue.Board(leaderboardId) is not { } board)
        {
            Refuse($"Score report refused: '{leaderboardId}' is not a leaderboard of this game", done);
            return;
        }
        // A weekly board takes a score reported this way into the week it is reported in.
        Report(player, score, board.KeptAs(Now), Now, "Score report", done);
    }

    /// <summary>
    /// Reports a week's points to the week's board, keep-best within the ISO week that holds
    /// <paramref name="reachedAt"/> (a time to come is taken as now): a total reached on Sunday
    /// and reported on Tuesday lands in last week, while that week is within
    /// <see cref="GamesCatalogue.WeeklyGraceDays"/> of its end; later it is refused.
    /// </summary>
    public void ReportWeek(long points, DateTimeOffset reachedAt, Action<bool> done)
    {
        if (SignedIn is not { } player)
        {
            Refuse($"Week's points report refused: {NotSignedIn}", done, LogLevel.SignedOut);
            return;
        }
        if (Catalogue.WeeklyBoard is not { } board)
        {
            Refuse("Week's points report refused: this game has no week's board", done);
            return;
        }
        var at = reachedAt > Now ? Now : reachedAt;
        var week = BoardWeek.Of(at);
        if (week.End.AddDays(GamesCatalogue.WeeklyGraceDays) < Now)
        {
            Refuse($"Week's points report refused: the week {week} ended more than {GamesCatalogue.WeeklyGraceDays} days ago", done);
            return;
        }
        Report(player, points, board.KeptAs(week), at, "Week's points report", done);
    }

    private void Report(PlayerRecord player, long score, string leaderboardId, DateTimeOffset at, string what, Action<bool> done)
    {
        if (score is < GamesCatalogue.LowestScore or > GamesCatalogue.HighestScore)
        {
            Refuse($"{what} refused: {score} is outside the leaderboard's range {GamesCatalogue.LowestScore} to {GamesCatalogue.HighestScore}", done);
            return;
        }
        // Keep-best: a lower or equal report leaves the best and its date as they were.
        if (BestOf(player.Id, leaderboardId) is { } best && best.Best >= score)
        {
            // The server may not have it yet: then it joins the outbox, and the callback waits for that commit.
            if (TryQueue(() => Mirror?.QueueBest(best) ?? false, what, done))
                Staged(done, () => { });
            return;
        }
        var record = new ScoreRecord(leaderboardId, player.Id, score, at);
        if (!TryWrite(() => { Mirror?.QueueBest(record); _store!.WriteBest(record); }, what, done))
            return;
        var key = (leaderboardId, player.Id);
        var old = _bests.GetValueOrDefault(key);
        _bests[key] = record;
        Staged(done, () =>
        {
            if (old is null)
                _bests.Remove(key);
            else
                _bests[key] = old;
        });
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        if (SignedIn is not { } player)
        {
            Refuse($"Achievement report refused: {NotSignedIn}", done, LogLevel.SignedOut);
            return;
        }
        if (Catalogue.Achievement(achievementId) is not { } entry)
        {
            Refuse($"Achievement report refused: '{achievementId}' is not an achievement of this game", done);
            return;
        }
        if (double.IsNaN(progress) || progress is < 0 or > 100)
        {
            Refuse($"Achievement report refused: progress {progress} is not between 0 and 100", done);
            return;
        }
        // Unlocked the first time 100 arrives; a repeat keeps the first date. Below 100 counts no steps here.
        if (progress < 100)
        {
            _callbacks.Enqueue(done, true);
            return;
        }
        if (UnlockOf(player.Id, achievementId) is { } kept)
        {
            if (TryQueue(() => Mirror?.QueueUnlock(kept) ?? false, "Achievement report", done))
                Staged(done, () => { });
            return;
        }
        var record = new UnlockRecord(achievementId, player.Id, Now);
        if (!TryWrite(() => { Mirror?.QueueUnlock(record); _store!.WriteUnlock(record); }, "Achievement report", done))
            return;
        _unlocks[(achievementId, player.Id)] = record;
        _stagedNotices.Add(entry.Title);
        Staged(done, () => _unlocks.Remove((achievementId, player.Id)));
    }

    public void ShowAchievementsScreen()
    {
        if (!IsSignedIn)
        {
            _log.LogSignedOut($"Achievements screen refused: {NotSignedIn}");
            return;
        }
        Open(() => _screens.Achievements(this), refreshed: true);
    }

    public void ShowLeaderboardScreen(string leaderboardId)
    {
        if (!IsSignedIn)
        {
            _log.LogSignedOut($"Leaderboard screen refused: {NotSignedIn}");
            return;
        }
        if (Catalogue.Board(leaderboardId) is not { } board)
        {
            _log.LogError($"Leaderboard screen refused: '{leaderboardId}' is not a leaderboard of this game");
            return;
        }
        var player = SignedIn!.Id;
        Mirror?.FetchBoard(player, board.KeptAs(Now));
        // The week's page shows last week's top three as well.
        if (board.Period == BoardPeriod.Weekly)
            Mirror?.FetchBoard(player, board.KeptAs(BoardWeek.Of(Now).Previous), 0, TopOfLastWeek);
        Open(() => _screens.Leaderboard(this, board), refreshed: true);
    }

    public void SignOut()
    {
        if (SignedIn is null)
            return;
        SignedIn = null;
        PlayerChanged?.Invoke();
    }

    public void Update(Runtime runtime)
    {
        _runtime = runtime;
        _callbacks.Attach(runtime);
        // Reports first: a screen they open is built from what was kept, not from what was tried.
        CommitStaged();
        if (_screenToOpen is { } build)
        {
            _screenToOpen = null;
            CloseScreen();
            _screen = runtime.AddRoot(build());
        }
        _screen?.GetComponent<IClockedScreen>()?.Tick(Now);
        Mirror?.Update();
        Notices.Update(runtime);
        _callbacks.Run(runtime);
    }

    public DateTimeOffset? NextChange => _screen?.GetComponent<IClockedScreen>()?.NextChange;

    public bool HasPendingWork => _callbacks.Count > 0 || _staged.Count > 0 || _screenToOpen is not null || Notices.Busy || Mirror?.HasPendingWork is true;

    /// <summary>Signs in as a listed player, from the sign-in screen; false when that could not be written.</summary>
    internal bool SignInAs(PlayerRecord player)
    {
        Opened();
        if (!TryWrite(() => _store!.SetLastPlayer(player.Id), "Sign-in", null))
            return false;
        _lastPlayerId = player.Id;
        SignedIn = player;
        CloseScreen();
        PlayerChanged?.Invoke();
        FinishSignIn(true);
        return true;
    }

    /// <summary>The message when a typed name is allowed but has letters the game's fonts do not hold (it would be drawn as "?").</summary>
    internal const string CannotShow = "This name uses letters the game cannot show";

    /// <summary>
    /// The rules of names, and letters this game can draw: a name from another alphabet is refused
    /// here with its reason rather than shown as "???". The server keeps the wider rules.
    /// </summary>
    internal static (string? Name, string? Problem) CheckName(string typed, IEnumerable<string> taken)
    {
        var (name, problem) = PlayerNames.Check(typed, taken);
        return name is not null && !FontLetters.CanDraw(name) ? (null, CannotShow) : (name, problem);
    }

    /// <summary>Adds a player by the typed name and signs them in; the problem to show when the name cannot be used.</summary>
    internal string? AddAndSignIn(string typed)
    {
        var (name, problem) = CheckName(typed, SignInPlayers.Select(p => p.Name));
        if (name is null)
            return problem;
        // With a server, a player of this machine not yet on it keeps their records and gets an identity there.
        var player = Mirror is null ? null : _players.FirstOrDefault(p => PlayerNames.Key(p.Name) == PlayerNames.Key(name));
        if (player is null)
        {
            if (!TryWrite(() => player = _store!.AddPlayer(name, Now), "Adding a player", null))
                return WriteFailed;
            _players.Add(player!);
        }
        if (Mirror is { } mirror)
        {
            if (!TryWrite(() => mirror.Register(player!, name), "Registering a player", null))
                return WriteFailed;
            player = player! with { Name = name };
        }
        return SignInAs(player!) ? null : WriteFailed;
    }

    /// <summary>A player whose name the server gave to somebody else picks another; the problem to show when it cannot be used.</summary>
    internal string? RenameAndSignIn(PlayerRecord player, string typed)
    {
        var (name, problem) = CheckName(typed, SignInPlayers.Where(p => p.Id != player.Id).Select(p => p.Name)
            .Concat(_players.Where(p => p.Id != player.Id).Select(p => p.Name)));
        if (name is null)
            return typed.Trim().Length == 0 ? $"\"{player.Name}\" was taken on the server first: type a new name for this player" : problem;
        if (!TryWrite(() => Mirror!.Rename(player, name), "Renaming a player", null))
            return WriteFailed;
        return SignInAs(player with { Name = name }) ? null : WriteFailed;
    }

    /// <summary>
    /// A player brought over from another computer: kept on this machine with what the server holds
    /// for them (a player here of the same name is taken to be them), and what the mirror keeps of
    /// them in the same commit, then signed in. The problem to show, or null.
    /// </summary>
    internal string? AddLinked(string name, IReadOnlyList<ScoreRecord> linkedBests, IReadOnlyList<UnlockRecord> linkedUnlocks, Action<long> keepMirrored)
    {
        var player = _players.FirstOrDefault(p => PlayerNames.Key(p.Name) == PlayerNames.Key(name));
        if (player is null && !TryWrite(() => player = _store!.AddPlayer(name, Now), "Adding a player", null))
            return WriteFailed;
        if (!_players.Contains(player!))
            _players.Add(player!);
        var id = player!.Id;
        var bests = linkedBests.Where(b => Catalogue.BoardKeptAs(b.LeaderboardId) is not null && !(BestOf(id, b.LeaderboardId)?.Best >= b.Best))
            .Select(b => b with { PlayerId = id }).ToList();
        var unlocks = linkedUnlocks.Where(u => Catalogue.Achievement(u.AchievementId) is not null && UnlockOf(id, u.AchievementId) is null)
            .Select(u => u with { PlayerId = id }).ToList();
        var kept = TryWrite(() =>
        {
            bests.ForEach(_store!.WriteBest);
            unlocks.ForEach(_store!.WriteUnlock);
            keepMirrored(id);
            _store!.Commit();
        }, "Linking a player", null);
        if (!kept)
            return WriteFailed;
        foreach (var b in bests)
            _bests[(b.LeaderboardId, id)] = b;
        foreach (var u in unlocks)
            _unlocks[(u.AchievementId, id)] = u;
        _log.Log($"Games service: {name} was brought over from another computer");
        return SignInAs(player with { Name = name }) ? null : WriteFailed;
    }

    /// <summary>Something the open screen shows has changed: it is built again at the next frame.</summary>
    internal void Refresh()
    {
        if (_screen is not null && _refresh is not null)
            _screenToOpen = _refresh;
        Refreshed?.Invoke();
    }

    /// <summary>Raised when what the screens show has changed (news from the server).</summary>
    internal event Action? Refreshed;

    /// <summary>The sign-in screen was closed without signing in.</summary>
    internal void CancelSignIn()
    {
        CloseScreen();
        FinishSignIn(false);
    }

    /// <summary>Keeps the damaged data aside and starts with none; false (with the new problem in <see cref="Problem"/>) when that fails too.</summary>
    internal bool StartFresh()
    {
        if (Problem?.StartFresh is not { } startFresh)
            return false;
        Use(startFresh());
        if (Problem is null)
            _log.Log("Games service: the damaged data was kept aside; starting with no players");
        return Problem is null;
    }

    internal void CloseScreen()
    {
        if (_screen is null)
            return;
        _runtime?.RemoveRoot(_screen);
        _screen = null;
    }

    /// <summary>Puts another screen in the open one's place, at the next frame; news no longer rebuilds the one it replaced over it.</summary>
    internal void ReplaceScreen(GameObject screen)
    {
        _screenToOpen = () => screen;
        _refresh = null;
    }

    // Every screen opened is a fresh try at the server for what waits to be sent.
    private void Open(Func<GameObject> build, bool refreshed = false)
    {
        _screenToOpen = build;
        _refresh = refreshed ? build : null;
        Mirror?.TryNow();
    }

    // Reports of one frame share one durable commit, made in the next frame before their callbacks
    // run: success is only reported once it is on the disk, and a press that unlocks thirteen
    // achievements waits for the disk once, not thirteen times.
    private void Staged(Action<bool> done, Action undo) => _staged.Add((done, _runtime?.Frame ?? 0, undo));

    private void CommitStaged()
    {
        if (_staged.Count == 0)
            return;
        var committed = true;
        try
        {
            _store!.Commit();
        }
        catch (GamesStoreException e)
        {
            committed = false;
            _log.LogError($"Reports failed: the games data could not be written ({e.Message})");
            for (var i = _staged.Count - 1; i >= 0; i--)
                _staged[i].Undo();
            Notices.Warn(NotSaved);
        }
        Mirror?.Committed(committed);
        foreach (var (done, frame, _) in _staged)
            _callbacks.Enqueue(done, committed, frame);
        if (committed)
        {
            foreach (var title in _stagedNotices)
                Notices.Add(title);
        }
        _staged.Clear();
        _stagedNotices.Clear();
    }

    private void FinishSignIn(bool success)
    {
        foreach (var done in _waitingForSignIn)
            _callbacks.Enqueue(done, success);
        _waitingForSignIn.Clear();
    }

    private LocalGamesService Opened()
    {
        if (_open is { } open)
        {
            _open = null;
            Use(open());
        }
        return this;
    }

    private void Use(GamesDataOpening data)
    {
        _store = data.Store;
        Problem = data.Problem;
        _players.Clear();
        _bests.Clear();
        _unlocks.Clear();
        _lastPlayerId = null;
        if (_store is null)
            return;
        var snapshot = _store.Snapshot;
        _players.AddRange(snapshot.Players);
        foreach (var s in snapshot.Scores)
            _bests[(s.LeaderboardId, s.PlayerId)] = s;
        foreach (var u in snapshot.Unlocks)
            _unlocks[(u.AchievementId, u.PlayerId)] = u;
        _lastPlayerId = snapshot.LastPlayerId;
        Mirror = _mirror?.Invoke(this, _store);
    }

    private bool TryWrite(Action write, string what, Action<bool>? done)
    {
        if (_store is null)
        {
            _log.LogError($"{what} refused: the games data cannot be used");
            if (done is not null)
                _callbacks.Enqueue(done, false);
            return false;
        }
        try
        {
            write();
            return true;
        }
        catch (GamesStoreException e)
        {
            _log.LogError($"{what} failed: the games data could not be written ({e.Message})");
            if (done is not null)
            {
                _callbacks.Enqueue(done, false);
                Notices.Warn(NotSaved);
            }
            return false;
        }
    }

    // Like TryWrite, for a write that may not be needed: false when nothing was queued, or it failed.
    private bool TryQueue(Func<bool> queue, string what, Action<bool> done)
    {
        var queued = false;
        if (Mirror is null)
        {
            _callbacks.Enqueue(done, true);
            return false;
        }
        if (!TryWrite(() => queued = queue(), what, done))
            return false;
        if (!queued)
            _callbacks.Enqueue(done, true);
        return queued;
    }

    private void Refuse(string line, Action<bool> done, LogLevel level = LogLevel.Error)
    {
        _log.Write(level, line);
        _callbacks.Enqueue(done, false);
    }
}
