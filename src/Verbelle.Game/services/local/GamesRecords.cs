namespace Verbelle.Services.Local;

/// <summary>A local player profile on this machine.</summary>
public sealed record PlayerRecord(long Id, string Name, DateTimeOffset Created);

/// <summary>A player's best on a leaderboard, and when it was reached.</summary>
public sealed record ScoreRecord(string LeaderboardId, long PlayerId, long Best, DateTimeOffset At);

/// <summary>An achievement a player unlocked, and when it first was.</summary>
public sealed record UnlockRecord(string AchievementId, long PlayerId, DateTimeOffset At);

/// <summary>Everything the service keeps, as read when its data was opened.</summary>
public sealed record GamesSnapshot(
    IReadOnlyList<PlayerRecord> Players, IReadOnlyList<ScoreRecord> Scores, IReadOnlyList<UnlockRecord> Unlocks, long? LastPlayerId)
{
    public static GamesSnapshot Empty { get; } = new([], [], [], null);
}

/// <summary>
/// Where the local games service keeps its data. A write that fails throws
/// <see cref="GamesStoreException"/> and changes nothing.
/// </summary>
public interface IGamesStore
{
    GamesSnapshot Snapshot { get; }

    /// <summary>Durable before it returns, with whatever was written since the last commit.</summary>
    PlayerRecord AddPlayer(string name, DateTimeOffset at);

    /// <summary>Durable before it returns, with whatever was written since the last commit.</summary>
    void SetLastPlayer(long playerId);

    /// <summary>Part of the next <see cref="Commit"/>; a best reported lower than the kept one is never passed here.</summary>
    void WriteBest(ScoreRecord score);

    /// <summary>Part of the next <see cref="Commit"/>; a second unlock of the same achievement keeps the first date.</summary>
    void WriteUnlock(UnlockRecord unlock);

    /// <summary>Makes every write since the last commit durable at once; on failure none of them is kept.</summary>
    void Commit();
}

public sealed class GamesStoreException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The service's data as start-up found it: a store to use, or why there is none.</summary>
public sealed record GamesDataOpening(IGamesStore? Store, GamesDataProblem? Problem)
{
    public static GamesDataOpening Opened(IGamesStore store) => new(store, null);
}

/// <summary>
/// Why the data cannot be used. A damaged file has not been changed; <see cref="StartFresh"/>,
/// when offered, keeps it aside under another name and opens a new one.
/// </summary>
public sealed record GamesDataProblem(string Reason, string Path, bool Damaged, Func<GamesDataOpening>? StartFresh);

/// <summary>The service's data in memory only, for tests and for a machine where nothing can be written.</summary>
public sealed class MemoryGamesStore(GamesSnapshot? start = null) : IGamesStore
{
    private readonly List<PlayerRecord> _players = [.. start?.Players ?? []];
    private readonly Dictionary<(string, long), ScoreRecord> _scores = (start?.Scores ?? []).ToDictionary(s => (s.LeaderboardId, s.PlayerId));
    private readonly Dictionary<(string, long), UnlockRecord> _unlocks = (start?.Unlocks ?? []).ToDictionary(u => (u.AchievementId, u.PlayerId));
    private long? _last = start?.LastPlayerId;

    /// <summary>Every write, in order, so a test can see what reached the store.</summary>
    public List<object> Writes { get; } = [];

    /// <summary>When set, every write fails as a full disk would.</summary>
    public bool Failing { get; set; }

    /// <summary>When set, commits fail (and take back what they held), as a disk that fills up between writes would.</summary>
    public bool CommitFailing { get; set; }

    /// <summary>How many commits were made.</summary>
    public int Commits { get; private set; }

    private readonly List<Action> _uncommitted = [];

    public GamesSnapshot Snapshot => new([.. _players], [.. _scores.Values], [.. _unlocks.Values], _last);

    public PlayerRecord AddPlayer(string name, DateTimeOffset at)
    {
        Check();
        var player = new PlayerRecord(_players.Count == 0 ? 1 : _players.Max(p => p.Id) + 1, name, at);
        _players.Add(player);
        Writes.Add(player);
        Commit();
        return player;
    }

    public void SetLastPlayer(long playerId)
    {
        Check();
        _last = playerId;
        Writes.Add(("last", playerId));
        Commit();
    }

    public void WriteBest(ScoreRecord score)
    {
        Check();
        var key = (score.LeaderboardId, score.PlayerId);
        var old = _scores.GetValueOrDefault(key);
        _scores[key] = score;
        Writes.Add(score);
        _uncommitted.Add(() =>
        {
            if (old is null)
                _scores.Remove(key);
            else
                _scores[key] = old;
            Writes.Remove(score);
        });
    }

    public void WriteUnlock(UnlockRecord unlock)
    {
        Check();
        var key = (unlock.AchievementId, unlock.PlayerId);
        if (!_unlocks.TryAdd(key, unlock))
            return;
        Writes.Add(unlock);
        _uncommitted.Add(() =>
        {
            _unlocks.Remove(key);
            Writes.Remove(unlock);
        });
    }

    public void Commit()
    {
        if (CommitFailing)
        {
            for (var i = _uncommitted.Count - 1; i >= 0; i--)
                _uncommitted[i]();
            _uncommitted.Clear();
            throw new GamesStoreException("the disk is full");
        }
        _uncommitted.Clear();
        Commits++;
    }

    private void Check()
    {
        if (Failing)
            throw new GamesStoreException("the disk is full");
    }
}

/// <summary>One line of the leaderboard: players with a best are ranked (equal bests share a rank); the rest follow unranked.</summary>
public sealed record LeaderboardLine(int? Rank, PlayerRecord Player, ScoreRecord? Best);
