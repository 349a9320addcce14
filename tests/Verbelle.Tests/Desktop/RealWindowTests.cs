using System.Text;
using Microsoft.Data.Sqlite;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

[Collection("real window")]
public class RealWindowTests
{
    // The window opens at 450 x 800, the reference screen scaled by 5/6 with no letterbox.
    private static (int X, int Y) OnWindow(float x, float y) => ((int)(x * 450 / 540f), (int)(y * 800 / 960f));

    [SkippableFact]
    public void A_player_answers_by_key_and_by_mouse_and_the_score_survives_a_restart()
    {
        using var display = RealWindow.Start();
        var data = Directory.CreateTempSubdirectory("verbelle-window-").FullName;
        try
        {
            var output = new StringBuilder();
            using (var game = display.StartGame(data, output))
            {
                var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
                display.Key(window, "s");
                Thread.Sleep(600);
                display.Key(window, "Right");
                Thread.Sleep(600);
                var (sx, sy) = OnWindow(146, 714);
                display.Click(window, sx, sy);
                Thread.Sleep(600);
                var (ax, ay) = OnWindow(394, 714);
                display.Click(window, ax, ay);
                Thread.Sleep(600);
                display.Chord(window, "ctrl", "q");
                Assert.True(game.WaitForExit(10_000), "the game did not quit on Ctrl+Q");
                Assert.Equal(0, game.ExitCode);
            }

            var saved = ReadStore(data);
            var solved = saved.Count(kv => kv.Key.StartsWith("spScore", StringComparison.Ordinal) && kv.Value == 5);
            Assert.Equal(1, saved["volume"]);
            Assert.Equal(1, saved["firstPlay"]);
            Assert.Equal(5 * solved, saved["score"]);

            // Four answers: the first draw plus one per answer, each logging its word order.
            var log = File.ReadAllLines(Path.Combine(data, "verbelle.log"));
            Assert.Equal(5, log.Count(l => l is "0" or "1"));
            Assert.Contains("No audio device found: the game runs silently", log);

            var again = new StringBuilder();
            using (var game = display.StartGame(data, again, "--exit-after-frames", "30"))
            {
                Assert.True(game.WaitForExit(30_000));
                Assert.Equal(0, game.ExitCode);
            }
            Assert.Equal(5 * solved, ReadStore(data)["score"]);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static Dictionary<string, long> ReadStore(string folder)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(folder, "progress.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM progress";
        using var r = cmd.ExecuteReader();
        var values = new Dictionary<string, long>();
        while (r.Read())
            values[r.GetString(0)] = r.GetInt64(1);
        return values;
    }
}
