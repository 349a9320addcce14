using System.Text;
using Microsoft.Data.Sqlite;
using Verbelle.Desktop.Storage;
using Verbelle.Quiz;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

[Collection("real window")]
public class GamesServiceWindowTests
{
    [SkippableFact]
    public void A_player_signs_in_by_typing_a_name_sees_the_board_and_the_achievements_closes_each_with_esc_and_signs_out()
    {
        using var display = RealWindow.Start();
        using var folder = TempFolder.Create("verbelle-window-");
        var data = folder.Path;
        // A prepared save at 1290: seven achievements are due.
        RealWindowTests.SeedSave(data, Enumerable.Range(0, 258).Select(i => (SaveKeys.Pair(i), 5))
            .Append((SaveKeys.FirstPlay, 1)).Append((SaveKeys.Volume, 1)));
        var output = new StringBuilder();
        using (var game = display.StartGame(data, output))
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            // The service's screens keep their reference layout, fitted into the window.
            int At(float x, float y)
            {
                var (wx, wy) = display.OnReference(window, x, y);
                return display.PixelAt(window, wx, wy);
            }
            int Chip()
            {
                var (wx, wy) = display.Where(window, "playerChip", 0.04f, 0.5f);
                return display.PixelAt(window, wx, wy);
            }
            // Polls rather than sleeps, so a slow machine only makes it slower.
            void Until(Func<bool> holds, string what)
            {
                var until = DateTime.UtcNow.AddSeconds(15);
                while (!holds())
                {
                    Assert.True(DateTime.UtcNow < until, what);
                    Thread.Sleep(100);
                }
            }
            var chipSignedOut = Chip();
            var page = At(30, 900);

            display.Key(window, "i");
            Until(() => At(30, 900) != page, "the sign-in screen did not open over the game");
            display.Type(window, "Quinn");
            display.Key(window, "Return");
            Until(() => At(30, 900) == page, "the sign-in screen did not close after Enter");
            Until(() => Chip() != chipSignedOut, "the player chip does not show a signed-in player");

            display.Key(window, "l");
            // The only player's row, first on the board, is marked as the signed-in one.
            Until(() => At(60, 60 + 148 + 10) == 0xDDE1FA, "the leaderboard does not mark the signed-in player's row");
            display.Key(window, "Escape");
            Until(() => At(30, 900) == page, "Esc did not close the leaderboard");

            display.Key(window, "t");
            // Unlocked rows are striped, locked ones plain white: seven of each kind here.
            var expected = Enumerable.Repeat(0xEEF1F7, 7).Concat(Enumerable.Repeat(0xFFFFFF, 6)).ToList();
            List<int> Rows() => [.. Enumerable.Range(0, 13).Select(i => At(40 + 16 + 230, 40 + 104 + (i * 54) + 4))];
            Until(() => Rows().SequenceEqual(expected), "the achievements screen does not show 7 of 13 unlocked");
            display.Key(window, "Escape");
            Until(() => At(30, 900) == page, "Esc did not close the achievements screen");

            display.Key(window, "o");
            Until(() => Chip() == chipSignedOut, "sign-out did not bring back the sign-in control");
            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(10_000), "the game did not quit on Ctrl+Q");
            Assert.Equal(0, game.ExitCode);
        }

        Assert.Equal(1290, SavedProgress.Read(data)["BestScore"]);
        using var c = new SqliteConnection($"Data Source={Path.Combine(data, GamesServiceStore.FileName)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT p.name, b.best, (SELECT count(*) FROM unlocks u WHERE u.player = p.id) FROM players p JOIN bests b ON b.player = p.id";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        Assert.Equal(("Quinn", 1290L, 7L), (r.GetString(0), r.GetInt64(1), r.GetInt64(2)));
        Assert.False(r.Read());
        var log = File.ReadAllLines(Path.Combine(data, "verbelle.log"));
        Assert.Single(log, l => l == "You've successfully logged in");
        Assert.DoesNotContain(log, l => l.StartsWith("error:", StringComparison.Ordinal));
    }
}
