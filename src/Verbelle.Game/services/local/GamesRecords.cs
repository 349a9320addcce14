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
/// Where the local games service keeps its data. Each write is durable before it returns, or
/// throws <see cref="GamesStoreException"/> and changes nothing.
/// </summary>
public interface IGamesStore
{
    GamesSnapshot Snapshot { get; }
    PlayerRecord AddPlayer(string name, DateTimeOffset at);
    void SetLastPlayer(long playerId);
    void WriteBest(ScoreRecord score);
    void WriteUnlock(UnlockRecord unlock);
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

    public GamesSnapshot Snapshot => new([.. _players], [.. _scores.Values], [.. _unlocks.Values], _last);

    public PlayerRecord AddPlayer(string name, DateTimeOffset at)
    {
        Check();
        var player = new PlayerRecord(_players.Count == 0 ? 1 : _players.Max(p => p.Id) + 1, name, at);
        _players.Add(player);
        Writes.Add(player);
        return player;
    }

    public void SetLastPlayer(long playerId)
    {
        Check();
        _last = playerId;
        Writes.Add(("last", playerId));
    }

    public void WriteBest(ScoreRecord score)
    {
        Check();
        _scores[(score.LeaderboardId, score.PlayerId)] = score;
        Writes.Add(score);
    }

    public void WriteUnlock(UnlockRecord unlock)
    {
        Check();
        _unlocks[(unlock.AchievementId, unlock.PlayerId)] = unlock;
        Writes.Add(unlock);
    }

    private void Check()
    {
        if (Failing)
            throw new GamesStoreException("the disk is full");
    }
}
