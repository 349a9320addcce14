using Verbelle.Desktop.Online;
using Verbelle.Desktop.Storage;
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Online;

/// <summary>
/// One computer: a data folder of its own with a real games.db, the real sender to the server,
/// and the game's scene on them headless. Frames are run by the test; the sender works in real time.
/// </summary>
internal sealed class Computer : IDisposable
{
    private readonly TempFolder _folder = TempFolder.Create("verbelle-computer-");
    private readonly Uri _server;

    /// <param name="server">The games server.</param>
    /// <param name="pairsRight">The saved progress: this many pairs answered right.</param>
    /// <param name="prepare">Given games.db's path before the game first opens it.</param>
    public Computer(Uri server, int pairsRight = 0, Action<string>? prepare = null)
    {
        _server = server;
        prepare?.Invoke(GamesPath);
        Start(TestGame.StoreWithSolved(Enumerable.Range(0, pairsRight), (SaveKeys.FirstPlay, 1), (SaveKeys.Volume, 1)));
    }

    public string GamesPath => Path.Combine(_folder.Path, GamesServiceStore.FileName);
    public TestGame Game { get; private set; } = null!;
    public GamesServerLink Link { get; private set; } = null!;
    public ThreadSafeLog SenderLog { get; } = new();
    private GamesServiceStore Store { get; set; } = null!;

    /// <summary>Ends this run of the game and starts the next on the same folder, as a quit and a launch do.</summary>
    public void Restart()
    {
        var progress = Game.Store;
        Stop();
        Start(progress);
    }

    /// <summary>Signs in as the player picked in the list: the last one signed in here.</summary>
    public void SignInAsLast()
    {
        Game.Press("signInButton");
        Game.Frame();
        Game.Key(Verbelle.Platform.Key.Enter);
        Game.Frame();
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds (bounded, in real time): the server's answers
    /// arrive between them. The bound only ends a run that has failed, and is as long as a loaded
    /// machine needs (see <see cref="SenderRig.Bound"/>).
    /// </summary>
    public void Until(Func<bool> done, string what, double? seconds = null, Func<string>? then = null)
    {
        var deadline = DateTime.UtcNow.Add(seconds is { } s ? TimeSpan.FromSeconds(s) : SenderRig.Bound);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"never: {what} {then?.Invoke()}");
            var frame = System.Diagnostics.Stopwatch.StartNew();
            Game.Frame();
            SlowestFrame = TimeSpan.FromTicks(Math.Max(SlowestFrame.Ticks, frame.Elapsed.Ticks));
            Thread.Sleep(10);
        }
    }

    /// <summary>The longest frame run by <see cref="Until"/> so far: the network must never be in one.</summary>
    public TimeSpan SlowestFrame { get; set; }

    /// <summary>The board's lines on screen: rank, name and best of each.</summary>
    public List<string> BoardLines()
    {
        var lines = new List<string>();
        for (var i = 0; Game.Runtime.Find($"leaderboard.row{i}") is { ActiveInHierarchy: true }; i++)
            lines.Add($"{Game.Text($"leaderboard.row{i}.rank")} {Game.Text($"leaderboard.row{i}.name")} {Game.Text($"leaderboard.row{i}.best")}");
        return lines;
    }

    /// <summary>
    /// Opens the leaderboard (after submitting the best, as L does) and waits for the server's
    /// board; opens it again until <paramref name="until"/> holds (what another computer sent may
    /// still be on its way).
    /// </summary>
    public List<string> FreshBoard(Func<List<string>, bool>? until = null)
    {
        var deadline = DateTime.UtcNow.Add(SenderRig.Bound);
        var first = true;
        while (true)
        {
            Game.Games.CloseScreen();
            // The control once (it submits the best); after that the screen alone, so the presses
            // do not bring up a full-window advert.
            if (first)
                Game.Press("leaderboardButton");
            else
                Game.Games.ShowLeaderboardScreen(Game.Games.Catalogue.LeaderboardId);
            first = false;
            Game.Frame();
            Until(() => Game.Runtime.Find("leaderboard.status") is { ActiveInHierarchy: false }, "a fresh board", then: () =>
                $"status '{Game.Runtime.Find("leaderboard.status")?.Require<Verbelle.Platform.TextLabel>().text}', sender: {string.Join(" / ", SenderLog.Lines)}, game: {string.Join(" / ", Game.Log.Lines)}");
            var lines = BoardLines();
            if (until?.Invoke(lines) ?? true)
                return lines;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"the board never showed what was expected: {string.Join(" / ", lines)}");
            Thread.Sleep(100);
        }
    }

    public long Outbox()
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={GamesPath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM outbox";
        return (long)cmd.ExecuteScalar()!;
    }

    public void Dispose()
    {
        Stop();
        _folder.Dispose();
    }

    private void Start(MemoryIntStore progress)
    {
        var opening = GamesServiceStore.Open(GamesPath);
        Store = (GamesServiceStore)opening.Store!;
        Link = new GamesServerLink(_server, GamesPath, SenderLog, TimeProvider.System);
        Game = TestGame.Start(progress, games: opening, server: Link);
    }

    private void Stop()
    {
        Link.Dispose();
        Link.Sender.Wait(TimeSpan.FromSeconds(5));
        Store.Dispose();
    }
}
