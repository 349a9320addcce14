using Verbelle.Server.Data;

namespace Verbelle.Server.Api;

/// <summary>
/// A page of a board, found through the count per best rather than by counting rows: the rank of
/// a best is one plus the players above it, shared by everyone who holds it. A page from a
/// position begins among the players of one best; a page around a player is read outward from
/// their own row, whatever their place in a tie.
/// </summary>
public static class BoardPages
{
    /// <summary>The page from <paramref name="offset"/>, or around the player when it is null; null when the secret is nobody's.</summary>
    public static async Task<BoardPage?> Read(GamesStore store, BoardScope board, byte[] secretHash, long? offset, int limit, CancellationToken cancel)
    {
        await using var conn = await store.DataSource.OpenConnectionAsync(cancel);
        // One snapshot for the counts and the rows, so ranks and rows agree under writes.
        await using var tx = await conn.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancel);
        var (player, counts, standing) = await store.BoardStart(conn, board, secretHash, cancel);
        if (player is null)
            return null;
        var total = counts.Sum(c => c.Players);
        var you = standing is { } s ? Row(counts, s) : null;
        List<BestRecord> records;
        if (offset is null && standing is { } me)
        {
            // Around the player: them in the middle of the page, or as near it as the board's ends allow.
            var (above, below) = await store.Around(conn, board, me, limit - 1, cancel);
            var before = Math.Min((limit - 1) / 2, above.Count);
            var after = Math.Min(limit - 1 - before, below.Count);
            before = Math.Min(limit - 1 - after, above.Count);
            records = [.. above[^before..], me, .. below[..after]];
        }
        else
        {
            // From a position; around a player who holds no best is the top.
            var start = offset ?? 0;
            var (fromBest, skip) = Locate(counts, start);
            records = start < total ? await store.Rows(conn, board, fromBest, skip, limit, cancel) : [];
        }
        await tx.CommitAsync(cancel);
        return new BoardPage(total, [.. records.Select(r => Row(counts, r))], you)
        {
            Week = board.Week is { } week ? Weeks.Name(week) : null,
            EndsAt = board.Week is { } w ? Times.Format(Weeks.End(w)) : null,
        };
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
