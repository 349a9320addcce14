using System.Text;
using Microsoft.Data.Sqlite;
using Verbelle.Desktop.Storage;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

/// <summary>Practice in the real window: misses come back, answering them moves the counts, and the quiz plays on as before.</summary>
[Collection("real window")]
public class PracticeWindowTests
{
    private static readonly string Shots = Path.Combine(Path.GetTempPath(), "verbelle-practice");

    private static T Query<T>(string data, string file, string sql)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(data, file)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return (T)cmd.ExecuteScalar()!;
    }

    private static long InBox(string data, int box) => Query<long>(data, MissedPairsStore.FileName, $"SELECT count(*) FROM practice WHERE box = {box}");

    [SkippableFact]
    public void Three_misses_come_back_in_practice_answering_them_moves_the_counts_and_the_quiz_goes_on_as_before()
    {
        // Only pairs 0 to 9 are left, all synonyms: A misses whatever is drawn, S is right.
        using var fixture = WindowFixture.Open(SavedProgress.SolvedAllBut(10), prefix: "verbelle-practice-");
        var (display, data) = fixture;
        using var game = display.StartGame(data, new StringBuilder());
        var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
        display.Xdo("mousemove", "1", "1");
        Assert.True(display.LaidOut(window));
        for (var i = 0; i < 3; i++)
            display.Answer(window, "a", data);
        var missed = InBox(data, 1);
        Assert.InRange(missed, 1, 3); // a pair drawn twice is one pair to practise

        // The counts in the feedback slot while it is empty, as the layout puts them for this
        // window: the award the seeded score announced is closed first.
        display.Key(window, "Escape");
        Assert.True(display.Settled(window));
        var (cx, cy) = display.Where(window, "practiceCounts", 0, 0);
        var (cw, ch) = display.Where(window, "practiceCounts", 1, 1);
        Assert.True(cw > cx && ch > cy, "the counts are not shown in this window");
        var counts = display.Crop(window, cx, cy, cw - cx, ch - cy);

        display.Opens(window, "w", "practice");
        display.Screenshot(window, Path.Combine(Shots, "practice-open.png"));
        for (var i = 0; i < missed; i++)
        {
            display.Key(window, "s");
            var moved = i + 1;
            Assert.True(RealWindow.Until(() => InBox(data, 2) == moved), $"answer {moved} did not move its pair up");
        }
        display.Screenshot(window, Path.Combine(Shots, "practice-over.png"));
        display.Key(window, "Escape");
        Assert.True(display.LaidOut(window));
        Assert.True(RealWindow.Until(() => !display.Crop(window, cx, cy, cw - cx, ch - cy).SequenceEqual(counts)), "the counts did not move");
        display.Screenshot(window, Path.Combine(Shots, "practice-after.png"));

        // The quiz goes on: practice solved nothing, and a right answer now solves a pair.
        Assert.Equal(4950L, Query<long>(data, SqliteIntStore.FileName, "SELECT value FROM progress WHERE key = 'score'"));
        display.Answer(window, "s", data);
        Assert.True(RealWindow.Until(() => Query<long>(data, SqliteIntStore.FileName, "SELECT value FROM progress WHERE key = 'score'") == 4955L));
        display.Chord(window, "ctrl", "q");
        Assert.True(game.WaitForExit(10_000));
        Assert.Equal(0L, InBox(data, 1));
    }
}
