namespace Verbelle.Services.Online;

/// <summary>
/// The road to the online games server, worked on threads of its own: nothing here waits for the
/// network. What the server answers comes back as news, taken on the main thread.
/// </summary>
public interface IGamesServerLink : IDisposable
{
    /// <summary>The server's address as the games data keys it.</summary>
    string Server { get; }

    /// <summary>The host name, for the screens.</summary>
    string Host { get; }

    /// <summary>New outbox entries were committed: send them once those before them are answered.</summary>
    void Queued();

    /// <summary>A fresh try now, cutting any backoff short (the game started, the player opened a screen).</summary>
    void TryNow();

    /// <summary>Asks for a page of the board: around the player when <paramref name="offset"/> is null.</summary>
    void FetchBoard(long playerId, string leaderboardId, int? offset, int limit);

    /// <summary>Asks the server for a link code for another computer.</summary>
    void RequestLinkCode(long playerId);

    /// <summary>Brings a player over from another computer by the code shown there, or back by their recovery code (20 characters).</summary>
    void Link(string code);

    /// <summary>Asks the server for a new recovery code for the player (the one before is void).</summary>
    void RequestRecoveryCode(long playerId)
    {
    }

    /// <summary>Saves what the server keeps about the player as a file in the data folder.</summary>
    void Export(long playerId)
    {
    }

    /// <summary>Deletes the player from the server (not from this computer).</summary>
    void DeleteOnline(long playerId)
    {
    }

    /// <summary>The next piece of news, if any; main thread.</summary>
    bool TryTake(out ServerNews news);

    /// <summary>True while news waits that a screen may need to show.</summary>
    bool HasNews { get; }
}

/// <summary>What came back from the server.</summary>
public abstract record ServerNews
{
    /// <summary>The entry was answered and has left the outbox; the server now holds what it confirms.</summary>
    public sealed record Delivered(OutboxEntry Entry, Confirmation? Confirmed) : ServerNews;

    /// <summary>The server refused the entry for good (it has left the outbox): <paramref name="Why"/> is the server's reason.</summary>
    public sealed record Refused(OutboxEntry Entry, string Why) : ServerNews;

    /// <summary>The server objects to the request as it went (not to the report): the entry stays and is tried again; <paramref name="Why"/> says what is wrong.</summary>
    public sealed record Held(OutboxEntry Entry, string Why) : ServerNews;

    /// <summary>The server no longer takes this computer's key for the player: every entry of theirs stays until they have a new one.</summary>
    public sealed record KeyRefused(long PlayerId) : ServerNews;

    /// <summary>A player of this machine is now registered on the server.</summary>
    /// <summary>A player of this machine is now registered on the server, with the recovery code it handed out once.</summary>
    public sealed record Registered(long PlayerId, string? RecoveryCode = null) : ServerNews;

    /// <summary>The name was taken on the server before this machine could register it.</summary>
    public sealed record NameTaken(long PlayerId, string Why) : ServerNews;

    public sealed record BoardFetched(long PlayerId, string LeaderboardId, ServerBoard Board) : ServerNews;

    /// <summary>The board could not be fetched (the server is unreachable, say).</summary>
    /// <remarks><paramref name="Unreadable"/>: the server answered, with something that is not a board of ours (too large, ranks that cannot be, cut short, no such board).</remarks>
    public sealed record BoardUnavailable(long PlayerId, string LeaderboardId, string Why, bool Unreadable = false) : ServerNews;

    public sealed record LinkCode(long PlayerId, string Code, DateTimeOffset Expires) : ServerNews;

    public sealed record LinkCodeUnavailable(long PlayerId, string Why) : ServerNews;

    /// <summary>A player was brought over by a link code, or back by a recovery code (with the new code that replaces it).</summary>
    public sealed record Linked(LinkedPlayer Player, string? RecoveryCode = null) : ServerNews;

    public sealed record RecoveryCodeMade(long PlayerId, string Code) : ServerNews;

    public sealed record RecoveryCodeUnavailable(long PlayerId, string Why) : ServerNews;

    /// <summary>What the server keeps about the player was saved in <paramref name="Path"/>.</summary>
    public sealed record Exported(long PlayerId, string Path) : ServerNews;

    public sealed record ExportFailed(long PlayerId, string Why) : ServerNews;

    /// <summary>The server forgot the player: their bests, achievements, name and keys there.</summary>
    public sealed record DeletedOnline(long PlayerId) : ServerNews;

    public sealed record DeleteFailed(long PlayerId, string Why) : ServerNews;

    public sealed record LinkFailed(string Why) : ServerNews;
}
