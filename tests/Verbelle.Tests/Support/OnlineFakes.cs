/*
 * Keeps online accounts, queued reports and secrets in memory for tests, and stands in for the
 * link to a games server. Online writes wait in a staged list until Commit, which commits the
 * inner store first and then applies them in the order they were made. The link sends nothing:
 * requests become text in a list, and news handed in by a test comes out oldest first.
 */
using Verbelle.Services.Local;
using Verbelle.Services.Online;

namespace Verbelle.Tests.Support;

/// <summary>The online service's data in memory, over the local service's memory store, with the same commit: a failed commit keeps none of either.</summary>
public sealed class MemoryOnlineStore(MemoryGamesStore inner) : IGamesStore, IOnlineGamesStore
{
    private readonly List<Action> _staged = [];

    public MemoryGamesStore Inner { get; } = inner;
    public Dictionary<long, AccountRecord> Accounts { get; } = [];
    public List<OutboxEntry> Outbox { get; } = [];
    public Dictionary<long, string> Secrets { get; } = [];
    public OnlineSnapshot Start { get; set; } = OnlineSnapshot.Empty;

    public GamesSnapshot Snapshot => Inner.Snapshot;

    public PlayerRecord AddPlayer(string name, DateTimeOffset at) => Inner.AddPlayer(name, at);

    public void SetLastPlayer(long playerId) => Inner.SetLastPlayer(playerId);

    public void WriteBest(ScoreRecord score) => Inner.WriteBest(score);

    public void WriteUnlock(UnlockRecord unlock) => Inner.WriteUnlock(unlock);

    /// <summary>
    /// Gives whatever the test put in Start, whichever server is named; committed accounts and
    /// reports do not show up here.
    /// </summary>
    public OnlineSnapshot Online(string server) => Start;

    public void WriteAccount(string server, AccountRecord account) => Stage(() => Accounts[account.PlayerId] = account);

    public void Enqueue(string server, OutboxEntry entry) => Stage(() =>
    {
        // A new best drops queued bests for the same player and target that it equals or beats.
        // With 40 queued, 50 replaces it; a later 45 leaves 50 in place and joins the queue after
        // it.
        if (entry.Kind == ReportKind.Best)
            Outbox.RemoveAll(e => e.Kind == ReportKind.Best && e.PlayerId == entry.PlayerId && e.Target == entry.Target && e.Score <= entry.Score);
        Outbox.Add(entry);
    });

    public void WriteLinked(string server, long playerId, LinkedPlayer linked) => Stage(() =>
    {
        Accounts[playerId] = new AccountRecord(playerId, linked.Name, AccountState.Registered);
        Secrets[playerId] = linked.Secret.Reveal();
    });

    public void Commit()
    {
        try
        {
            Inner.Commit();
        }
        catch (GamesStoreException)
        {
            _staged.Clear();
            throw;
        }
        // Reached only once the inner commit has succeeded, so a failure above leaves the public
        // collections untouched.
        _staged.ForEach(a => a());
        _staged.Clear();
    }

    private void Stage(Action write)
    {
        // A failing store refuses the write at once, before Commit, and nothing is staged.
        if (Inner.Failing)
            throw new GamesStoreException("the disk is full");
        _staged.Add(write);
    }
}

/// <summary>A road to a server that goes nowhere: it notes what was asked, and gives the news a test hands it.</summary>
public sealed class MemoryServerLink : IGamesServerLink
{
    private readonly Queue<ServerNews> _news = new();

    public string Server => "https://games.example.com";
    public string Host => "games.example.com";
    public List<string> Asked { get; } = [];

    /// <summary>The board of each fetch asked for, in order.</summary>
    public List<string> BoardsAsked { get; } = [];
    public bool HasNews => _news.Count > 0;

    public void Give(ServerNews news) => _news.Enqueue(news);

    public void Queued() => Asked.Add("queued");

    public void TryNow() => Asked.Add("try now");

    public void FetchBoard(long playerId, string leaderboardId, int? offset, int limit)
    {
        // A null offset is noted as "me", so player 3 gives "board 3 me", or "board 3 20" at
        // offset 20. The limit is not noted.
        Asked.Add($"board {playerId} {offset?.ToString() ?? "me"}");
        BoardsAsked.Add(leaderboardId);
    }

    public void RequestLinkCode(long playerId) => Asked.Add($"link code {playerId}");

    public void Link(string code) => Asked.Add($"link {code}");

    public bool TryTake(out ServerNews news) => _news.TryDequeue(out news!);

    public void Dispose()
    {
    }
}
