using Microsoft.Data.Sqlite;
using Verbelle.Desktop.Storage;
using Verbelle.Services.Local;
using Verbelle.Services.Online;

namespace Verbelle.Tests.Support;

/// <summary>A games.db with one row in each of its tables, written as the game writes them, for tests that then bend one.</summary>
public static class GamesDataRows
{
    public const string Server = "https://games.example.com";
    public const string Board = "LB-verbelle-best00";
    public static readonly DateTimeOffset At = new(2026, 12, 24, 9, 0, 0, TimeSpan.Zero);
    public const string GoodBoard = """{"players": 2, "offset": 0, "fetched": "2026-12-24T09:00:00Z", "rows": [{"rank": 1, "name": "Bo", "best": 400, "reachedAt": "2026-12-24T08:00:00Z"}], "you": null}""";

    /// <summary>Ada, player 1, linked to <see cref="Server"/> with a best, one report waiting and a board kept.</summary>
    public static void WriteOneOfEach(string path)
    {
        var opening = GamesServiceStore.Open(path);
        using (var store = (GamesServiceStore)opening.Store!)
        {
            var ada = store.AddPlayer("Ada", At);
            store.WriteLinked(Server, ada.Id, new LinkedPlayer("remote-ada", "Ada", new ServerSecret("s3cret"), [new ScoreRecord(Board, ada.Id, 300, At)], []));
            store.Enqueue(Server, new OutboxEntry(ReportKind.Best, ada.Id, Board, 350, At, Guid.NewGuid()));
            store.Commit();
        }
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"INSERT INTO boards VALUES ('{Server}', 1, '{Board}', 0, '{GoodBoard}')";
        cmd.ExecuteNonQuery();
    }
}
