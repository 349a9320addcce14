using System.Globalization;
using Verbelle.Desktop.Os;
using Verbelle.Desktop.Storage;
using Verbelle.Services.Local;
using Verbelle.Settings;

// "open PATH": opens the save as the game does, writes one value and says how it went; run as
// an ordinary user by the tests, since root writes files whatever their mode.
if (args[0] == "open")
{
    try
    {
        using var opened = SqliteIntStore.Open(args[1]);
        opened.Write("score", opened.Read("score") + 5);
        Console.WriteLine(opened.WriteFailure is null ? "saved" : $"write failed: {opened.WriteFailure}");
    }
    catch (SaveNotWritableException e)
    {
        Console.WriteLine($"not writable: {e.Message}");
    }
    return;
}

// "open-games PATH": the same for the games service's file, adding one player.
if (args[0] == "open-games")
{
    var opening = GamesServiceStore.Open(args[1]);
    if (opening.Store is not GamesServiceStore opened)
    {
        Console.WriteLine($"{(opening.Problem!.Damaged ? "damaged" : "not writable")}: {opening.Problem.Reason}");
        return;
    }
    using (opened)
        opened.AddPlayer("p" + opened.Snapshot.Players.Count.ToString(CultureInfo.InvariantCulture), DateTimeOffset.UnixEpoch);
    Console.WriteLine("saved");
    return;
}

// "peek PATH": the saved score as playing without saving would start from it.
if (args[0] == "peek")
{
    var saved = SqliteIntStore.ReadOnlyValues(args[1]);
    Console.WriteLine(saved is null ? "none" : $"score {saved.GetValueOrDefault("score")}");
    return;
}

// PATH START [progress|games|misses|preferences]: writes to a save (or to the games service's
// file, the missed pairs or the preferences) one by one
// and reports each write once it has returned, so that a test can kill this process at any
// moment and check that every reported write survived.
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
if (args.Length > 2 && args[2] == "misses")
{
    var record = MissedPairsStore.Open(args[0], new QuietLog(), () => DateTime.Now);
    if (record.Problem is { } problem)
        throw new InvalidOperationException(problem.Reason);
    // Each step a miss in the quiz, then a right answer in practice: two commits, reported after both.
    for (var i = start; ; i++)
    {
        var at = DateTimeOffset.UnixEpoch.AddSeconds(i);
        record.Answered(i % 1000, isSynonym: true, right: false, at);
        record.Practised(i % 1000, right: true, at);
        stdout.WriteLine(i.ToString(CultureInfo.InvariantCulture));
        stdout.Flush();
    }
}
if (args.Length > 2 && args[2] == "preferences")
{
    var file = new PreferencesFile(Path.GetDirectoryName(args[0])!, new QuietLog());
    for (var i = start; ; i++)
    {
        file.Save(new Preferences { Window = new WindowPlacement(i, 0, 450, 800, Maximized: false, Fullscreen: false) });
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

// What the stores log goes nowhere: standard output carries only the reports.
internal sealed class QuietLog : Verbelle.Platform.IDebugLog
{
    public void Write(Verbelle.Platform.LogLevel level, string line)
    {
    }
}
