using Verbelle.Server.Data;

namespace Verbelle.Server.Api;

/// <summary>
/// A page of a board, found through the count per best rather than by counting rows: the rank of
/// a best is one plus the players above it, and a page starting at any position begins among
/// the players of one best.
/// </summary>
public static class BoardPages
{
    /// <summary>The page from <paramref name="offset"/>, or around the player when it is null; null when the secret is nobody's.</summary>
    public static async Task<BoardPage?> Read(GamesStore store, string board, byte[] secretHash, long? offset, int limit, CancellationToken cancel)
    {
        await using var conn = await store.DataSource.OpenConnectionAsync(cancel);
        // One snapshot for the counts and the rows, so ranks and rows agree under writes.
        await using var tx = await conn.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancel);
        var (player, counts, standing) = await store.BoardStart(conn, board, secretHash, cancel);
        if (player is null)
            return null;
        var total = counts.Sum(c => c.Players);
        var you = standing is { } s ? Row(counts, s.Best) : null;
        long start;
        if (offset is { } o)
        {
            start = o;
        }
        else
        {
            // Around the player: them in the middle of the page, or the page nearest them when
            // they hold no best (the top).
            var position = standing is { } st ? Above(counts, st.Best.Best) + st.AheadInTie : 0;
            start = Math.Max(0, Math.Min(position - (limit - 1) / 2, total - limit));
        }
        var rows = new List<BoardRow>(limit);
        if (start < total)
        {
            var (fromBest, skip) = Locate(counts, start);
            foreach (var record in await store.Rows(conn, board, fromBest, skip, limit, cancel))
                rows.Add(Row(counts, record));
        }
        await tx.CommitAsync(cancel);
        return new BoardPage(total, rows, you);
    }

    private static BoardRow Row(List<(int Score, long Players)> counts, BestRecord record)
        => new(Above(counts, record.Best) + 1, record.Name, record.Best, Times.Format(record.Reached));

    private static long Above(List<(int Score, long Players)> counts, int best)
    {
        long above = 0;
        foreach (var (score, players) in counts)
        {
            if (score <= best)
                break;
            above += players;
        }
        return above;
    }

    // The best at which the board's position falls, and how far into that best's players it is.
    private static (int FromBest, long Skip) Locate(List<(int Score, long Players)> counts, long position)
    {
        long before = 0;
        foreach (var (score, players) in counts)
        {
            if (position < before + players)
                return (score, position - before);
            before += players;
        }
        return (-1, 0);
    }
}
