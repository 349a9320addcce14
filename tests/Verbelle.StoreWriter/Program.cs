using System.Globalization;
using Verbelle.Desktop.Storage;
using Verbelle.Services.Local;

// Writes to a save (or, with "games", to the games service's file) one by one and reports each
// write once it has returned, so that a test can kill this process at any moment and check that
// every reported write survived.
var start = int.Parse(args[1], CultureInfo.InvariantCulture);
var stdout = Console.Out;
if (args.Length > 2 && args[2] == "games")
{
    var opening = GamesServiceStore.Open(args[0]);
    using var games = (GamesServiceStore)(opening.Store ?? throw new InvalidOperationException(opening.Problem!.Reason));
    for (var i = start; ; i++)
    {
        var player = games.AddPlayer("p" + i.ToString(CultureInfo.InvariantCulture), DateTimeOffset.UnixEpoch);
        games.WriteBest(new ScoreRecord("LB-verbelle-best00", player.Id, i % 5001, DateTimeOffset.UnixEpoch));
        games.WriteUnlock(new UnlockRecord("AC-verbelle-slot01", player.Id, DateTimeOffset.UnixEpoch));
        games.Commit();
        stdout.WriteLine(i.ToString(CultureInfo.InvariantCulture));
        stdout.Flush();
    }
}
using var store = SqliteIntStore.Open(args[0]);
for (var i = start; ; i++)
{
    store.Write("k" + i.ToString(CultureInfo.InvariantCulture), i);
    stdout.WriteLine(i.ToString(CultureInfo.InvariantCulture));
    stdout.Flush();
}
