using Verbelle.Platform;

namespace Verbelle.Tests.Online;

/// <summary>
/// The game on the real games server and PostgreSQL: each data folder stands for a computer of
/// its own. One server (and database) for the class; each test makes its own players.
/// </summary>
public sealed class AgainstTheServerTests : IClassFixture<AgainstTheServerTests.Shared>, IDisposable
{
    private const string Board = "LB-verbelle-best00";
    private const string Slot1 = "AC-verbelle-slot01";
    private readonly RealServer _server;
    private readonly List<Computer> _computers = [];

    public AgainstTheServerTests(Shared shared)
    {
        RealServer.Require();
        _server = shared.Server;
        _server.StartDatabase();
        _server.Start();
    }

    public sealed class Shared : IDisposable
    {
        public RealServer Server { get; } = new();

        public void Dispose() => Server.Dispose();
    }

    public void Dispose()
    {
        foreach (var c in _computers)
            c.Dispose();
        _server.Stop();
        // Every secret the server handed out stayed out of the game's logs.
        Assert.DoesNotContain(_computers.SelectMany(c => c.SenderLog.Lines.Concat(c.Game.Log.Lines)), l => l.Contains("Bearer", StringComparison.Ordinal));
    }

    private Computer NewComputer(int pairsRight = 0, Action<string>? prepare = null)
    {
        var c = new Computer(_server.Address, pairsRight, prepare);
        _computers.Add(c);
        return c;
    }

    private static string Unique(string name) => $"{name}{Random.Shared.Next(1000, 9999)}";

    [SkippableFact]
    public void Two_computers_put_their_players_on_one_board_and_each_sees_the_other()
    {
        var (ada, bo) = (Unique("Ada"), Unique("Bo"));
        var first = NewComputer(pairsRight: 900); // 4500: above everybody the other tests make
        var second = NewComputer(pairsRight: 890);
        first.Game.SignIn(ada);
        second.Game.SignIn(bo);
        first.Game.Press("leaderboardButton");
        second.Game.Press("leaderboardButton");
        first.Game.Frame();
        second.Game.Frame(); // the frame that keeps the report

        var seenByFirst = first.FreshBoard(lines => lines.Any(l => l.Contains(bo, StringComparison.Ordinal)));
        var seenBySecond = second.FreshBoard(lines => lines.Any(l => l.Contains(ada, StringComparison.Ordinal)));
        Assert.Equal([$"1 {ada} (you) 4500", $"2 {bo} 4450"], seenByFirst.Take(2));
        Assert.Equal([$"1 {ada} 4500", $"2 {bo} (you) 4450"], seenBySecond.Take(2));
        Assert.Equal(0, first.Outbox() + second.Outbox());
    }

    [SkippableFact]
    public void Reports_made_while_the_server_is_down_arrive_once_and_in_order_when_it_is_back()
    {
        _server.Stop();
        var name = Unique("Cy");
        var computer = NewComputer(pairsRight: 30); // 150: slots 1 and 2
        computer.Game.SignIn(name);
        computer.Game.Press("leaderboardButton");
        computer.Game.Frame();
        computer.Until(() => computer.Game.Runtime.Find("leaderboard.status") is { ActiveInHierarchy: true } s && s.Require<TextLabel>().text.StartsWith("Offline", StringComparison.Ordinal), "the offline mark");
        computer.Game.Games.CloseScreen();
        computer.Game.Press("achievementsButton");
        computer.Until(() => computer.Game.Runtime.Find("achievements.row0.description") is { } d && d.Require<TextLabel>().text.Contains("not yet on 127.0.0.1", StringComparison.Ordinal), "the unconfirmed mark");
        Assert.Equal(4, computer.Outbox()); // the registration, the best, two unlocks

        var before = (_server.Requests("PUT", "/v1/leaderboards/"), _server.Requests("PUT", "/v1/achievements/"));
        _server.Start();
        computer.Game.Games.CloseScreen();
        var board = computer.FreshBoard(lines => lines.Contains($"{Rank(lines, name)} {name} (you) 150"));
        Assert.Contains($"{name} (you) 150", string.Join('\n', board), StringComparison.Ordinal);
        computer.Until(() => computer.Outbox() == 0, "an empty outbox");
        Assert.Equal((before.Item1 + 1, before.Item2 + 2), (_server.Requests("PUT", "/v1/leaderboards/"), _server.Requests("PUT", "/v1/achievements/")));
        var order = _server.Log.Where(l => l.Contains("\"Message\":\"P", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("\"Message\":\"", StringComparison.Ordinal) + 11)..].Split(' ')[1]).TakeLast(4).ToList();
        Assert.Equal(["/v1/players", "/v1/leaderboards/LB-verbelle-best00/best", "/v1/achievements/AC-verbelle-slot01", "/v1/achievements/AC-verbelle-slot02"], order);
        computer.Game.Games.CloseScreen();
        computer.Game.Press("achievementsButton");
        computer.Until(() => computer.Game.Runtime.Find("achievements.row0.description") is { } d && !d.Require<TextLabel>().text.Contains("not yet", StringComparison.Ordinal), "the unlock confirmed");
    }

    [SkippableFact]
    public void A_report_kept_but_not_yet_sent_when_the_game_is_killed_goes_at_the_next_start_and_counts_once()
    {
        _server.Stop();
        var name = Unique("Di");
        var computer = NewComputer(pairsRight: 20);
        computer.Game.SignIn(name);
        computer.Game.Press("leaderboardButton");
        computer.Game.Frame(); // the frame that commits the report
        Assert.Equal(2, computer.Outbox());
        // All a SIGKILL leaves is games.db as committed. The same bytes are also what a game killed
        // after the server had answered, but before it took the entries out, would leave.
        var killed = Snapshot(computer.GamesPath);

        _server.Start();
        computer.Restart();
        computer.Until(() => computer.Outbox() == 0, "delivery at the next start, before any sign-in");
        computer.SignInAsLast();
        var board = computer.FreshBoard(lines => lines.Any(l => l.Contains(name, StringComparison.Ordinal)));
        var players = computer.Game.Text("leaderboard.range");

        // The same requests again from that state, with their ids: no second player, no second best.
        var repeat = NewComputer(pairsRight: 20, prepare: path => Restore(killed, path));
        repeat.Until(() => repeat.Outbox() == 0, "the repeats answered");
        Assert.Equal([name], repeat.Game.Games.SignInPlayers.Select(p => p.Name));
        var again = computer.FreshBoard(lines => lines.Any(l => l.Contains(name, StringComparison.Ordinal)));
        Assert.Equal(board, again);
        Assert.Equal(players, computer.Game.Text("leaderboard.range"));
    }

    private static Dictionary<string, byte[]> Snapshot(string db)
        => new[] { "", "-wal" }.Where(s => File.Exists(db + s)).ToDictionary(s => s, s => File.ReadAllBytes(db + s));

    private static void Restore(Dictionary<string, byte[]> files, string db)
    {
        foreach (var (suffix, bytes) in files)
            File.WriteAllBytes(db + suffix, bytes);
    }

    private static int Rank(List<string> lines, string name)
        => lines.FirstOrDefault(l => l.Contains(name, StringComparison.Ordinal)) is { } l ? int.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) : -1;
}
