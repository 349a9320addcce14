using Verbelle.Services.Local;

namespace Verbelle.Services.Online;

/// <summary>Where a player of this machine stands with one games server.</summary>
public enum AccountState
{
    /// <summary>Asked for; the server has not answered yet.</summary>
    Registering,

    /// <summary>The server knows the player; their secret is kept in the games data.</summary>
    Registered,

    /// <summary>The server gave the name to somebody else first: the player picks another at the next sign-in.</summary>
    NameTaken,

    /// <summary>The server no longer takes this computer's key for the player: their reports wait until a link or recovery code gives a new one.</summary>
    KeyRefused,
}

/// <summary>A player of this machine with an identity on a games server (the secret never leaves the store).</summary>
public sealed record AccountRecord(long PlayerId, string Name, AccountState State);

public enum ReportKind { Register, Best, Unlock }

/// <summary>
/// One request for the server, kept until the server has answered it. Its request id, given when
/// it was queued, lets the server see a repeat as the same request.
/// </summary>
public sealed record OutboxEntry(ReportKind Kind, long PlayerId, string Target, long Score, DateTimeOffset At, Guid RequestId);

/// <summary>What the server has confirmed: a best (Value the score) or an unlock (Value its date, in ms) under Target's id.</summary>
public sealed record Confirmation(long PlayerId, string Target, long Value);

/// <summary>One line of a server's leaderboard.</summary>
public sealed record BoardRow(int Rank, string Name, long Best, DateTimeOffset ReachedAt);

/// <summary>A page of a server's leaderboard as fetched, with the player's own line when they have one.</summary>
public sealed record ServerBoard(int Players, int Offset, IReadOnlyList<BoardRow> Rows, BoardRow? You, DateTimeOffset Fetched);

/// <summary>The last board fetched for a player, kept so it can be shown offline.</summary>
public sealed record CachedBoard(long PlayerId, string LeaderboardId, ServerBoard Board);

/// <summary>What the games data holds about one server, as read when it was opened.</summary>
public sealed record OnlineSnapshot(
    IReadOnlyList<AccountRecord> Accounts, IReadOnlyList<OutboxEntry> Pending, IReadOnlyList<Confirmation> Confirmed, IReadOnlyList<CachedBoard> Boards)
{
    public static OnlineSnapshot Empty { get; } = new([], [], [], []);
}

/// <summary>
/// A secret the server handed out, on its way from the network to the games data. It never shows
/// itself: not in a log line, a message or a debugger's summary.
/// </summary>
public sealed class ServerSecret(string value)
{
    /// <summary>The secret itself, for the Authorization header and the games data only.</summary>
    public string Reveal() => value;

    public override string ToString() => "(secret)";
}

/// <summary>A player brought over from another computer with a link code: who they are on the server, and what it holds for them.</summary>
public sealed record LinkedPlayer(string RemoteId, string Name, ServerSecret Secret, IReadOnlyList<ScoreRecord> Bests, IReadOnlyList<UnlockRecord> Unlocks);

/// <summary>
/// The online part of the games data, kept in the same store as the local part so that a report
/// and its outbox entry are made durable in one commit.
/// </summary>
public interface IOnlineGamesStore
{
    /// <summary>What is kept about <paramref name="server"/>, as read at opening.</summary>
    OnlineSnapshot Online(string server);

    /// <summary>Part of the next commit.</summary>
    void WriteAccount(string server, AccountRecord account);

    /// <summary>Part of the next commit.</summary>
    void Enqueue(string server, OutboxEntry entry);

    /// <summary>A player from another computer: their identity and secret, part of the next commit.</summary>
    void WriteLinked(string server, long playerId, LinkedPlayer linked);

    /// <summary>Makes every write since the last commit durable at once; on failure none of them is kept.</summary>
    void Commit();
}
