/*
 * Plays the game in a real window by sending keys and reading pixels back, then checks what it
 * left in its log and database. Positions are not hard-coded: display.Where takes steps that bring
 * a headless game to the same state and gives the window point for a named object. Each run
 * prepares its data folder before the game starts, because the game reads it at startup, and reads
 * the log and database after Ctrl+Q has ended the process. In between, waits watch for a pixel or
 * crop to change from a baseline taken earlier, so the baselines must come before the first key.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Verbelle.Desktop.Os;
using Verbelle.Desktop.Storage;
using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so the classes that share this name take
/// turns with the window, keyboard and screen.
/// </summary>
[Collection("real window")]
public class GamesServiceWindowTests
{
    [SkippableFact]
    public void A_name_in_letters_beyond_the_first_fonts_is_drawn_in_them_and_a_name_within_them_makes_no_fonts_again()
    {
        // The signed-in player's name in the chip, as the window draws it, with what the log said of the fonts.
        (byte[] Chip, bool MadeAgain) Shown(string name)
        {
            // Each call has its own data folder, so the log searched at the end speaks of this
            // name alone.
            using var fixture = WindowFixture.Open(prefix: "verbelle-letters-");
            var (display, data) = fixture;
            using (var store = (GamesServiceStore)GamesServiceStore.Open(Path.Combine(data, GamesServiceStore.FileName)).Store!)
            {
                // Making the player the last one signed in is what lets a bare Enter pick them
                // later, so the name never has to be typed through the keyboard.
                store.SetLastPlayer(store.AddPlayer(name, DateTimeOffset.UnixEpoch).Id);
                store.Commit();
            }
            // The same fixed size in all three runs gives crops of the same layout, which can be
            // compared byte for byte.
            new PreferencesFile(data, new RecordingLog()).Save(new Preferences { Window = new WindowPlacement(0, 0, 450, 800, Maximized: false, Fullscreen: false) });
            using var game = display.StartGame(data, new StringBuilder());
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            // Brings the headless game to a signed-in state only to measure the chip. It signs in
            // as Quinn whatever name is being shown, so the measured rectangle does not depend on
            // that name.
            static void SignedIn(TestGame g)
            {
                g.Press("signInButton");
                g.Frame();
                g.Type("Quinn");
                g.Key(Key.Enter);
                g.Frame();
            }
            var (left, top) = display.Where(window, "playerName", 0, 0, SignedIn);
            var (right, bottom) = display.Where(window, "playerName", 1, 1, SignedIn);
            var signedOut = display.Crop(window, left, top, right - left, bottom - top);
            // The sign-in screen lists the player, picked as the last one signed in: Enter signs in as them.
            display.Key(window, "i");
            Assert.True(display.Settled(window), "the window did not settle on the sign-in screen");
            display.Key(window, "Return");
            // First any change from the signed-out crop, then a settled window: the first changed
            // frame alone might be caught halfway through drawing.
            Assert.True(RealWindow.Until(() => !display.Crop(window, left, top, right - left, bottom - top).AsSpan().SequenceEqual(signedOut)), "the chip did not show the player signed in");
            Assert.True(display.Settled(window), "the window did not settle");
            var chip = display.Crop(window, left, top, right - left, bottom - top);
            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(10_000), "the game did not quit on Ctrl+Q");
            return (chip, LogFile.Lines(data).Any(l => l.Contains("Fonts made again with every letter", StringComparison.Ordinal)));
        }

        // Five Greek letters against five question marks: if missing letters were drawn as
        // question marks, both chips would come out the same. The third name has accents but stays
        // within the first fonts, so it checks that they are not remade needlessly.
        var greek = Shown("Ωμέγα");
        var marks = Shown("?????");
        var latin = Shown("Zoë Ré");
        Assert.True(greek.MadeAgain, "a Greek name did not have the fonts made again with its letters");
        Assert.False(greek.Chip.AsSpan().SequenceEqual(marks.Chip), "the Greek name was drawn as question marks");
        Assert.False(latin.MadeAgain, "a name in the first fonts' letters had them made again");
    }

    [SkippableFact]
    public void A_player_signs_in_by_typing_a_name_sees_the_board_and_the_achievements_closes_each_with_esc_and_signs_out()
    {
        // A prepared save at 1290: seven achievements are due.
        using var fixture = WindowFixture.Open(SavedProgress.FirstSolved(258));
        var (display, data) = fixture;
        // A tall window, as a returning player left it, where the thirteen achievements share one page.
        new PreferencesFile(data, new RecordingLog()).Save(new Preferences { Window = new WindowPlacement(0, 0, 540, 960, Maximized: false, Fullscreen: false) });
        var output = new StringBuilder();
        using (var game = display.StartGame(data, output))
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            // A point near the bottom left corner, which a screen's scrim covers.
            var (cornerX, cornerY) = display.Where(window, "screen", 0.04f, 0.96f);
            // Tells whether a screen is open: the scrim changes this pixel, and it returns to the
            // page's colour when the screen closes.
            int Corner() => display.PixelAt(window, cornerX, cornerY);
            // The service's screens are laid out for the window: a headless game at the same size shows where.
            static void SignedIn(TestGame g)
            {
                g.Press("signInButton");
                g.Frame();
                g.Type("Quinn");
                g.Key(Key.Enter);
                g.Frame();
            }
            (int X, int Y) On(string control, string name, float across, float down) => display.Where(window, name, across, down, g =>
            {
                // The rows exist only once a player is signed in and the screen is open, so the
                // headless game goes through both before the point is measured.
                SignedIn(g);
                g.Press(control);
                g.Frame();
                g.Frame();
            });
            int Chip()
            {
                // Measured without any sign-in steps, so readings before and after signing in are
                // of the same pixel.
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
            var page = Corner();

            display.Key(window, "i");
            Until(() => Corner() != page, "the sign-in screen did not open over the game");
            // Typed only after the screen is seen open, since single letters are commands on the
            // page: the i in Quinn is itself the key that opens this screen.
            display.Type(window, "Quinn");
            display.Key(window, "Return");
            Until(() => Corner() == page, "the sign-in screen did not close after Enter");
            Until(() => Chip() != chipSignedOut, "the player chip does not show a signed-in player");

            display.Key(window, "l");
            // The only player's row, first on the board, is marked as the signed-in one.
            var mine = On("leaderboardButton", "leaderboard.row0", 0.09f, 0.12f);
            Until(() => display.PixelAt(window, mine.X, mine.Y) == RealWindow.Hex(Look.Standard[Tone.Mine]),
                "the leaderboard does not mark the signed-in player's row");
            display.Key(window, "Escape");
            Until(() => Corner() == page, "Esc did not close the leaderboard");

            display.Key(window, "t");
            // Unlocked rows are striped, locked ones plain white: the first seven unlocked here, as far
            // as the window's first page shows them (a page holds the rows the window has room for).
            var onPage = new List<int>();
            // Called for its callback, which notes the rows visible on the first page; the point
            // it returns is dropped.
            display.Where(window, "achievements.row0", 0.5f, 0.05f, g =>
            {
                SignedIn(g);
                g.Press("achievementsButton");
                g.Frame();
                g.Frame();
                onPage.AddRange(Enumerable.Range(0, 13).Where(i => g.Shown($"achievements.row{i}")));
            });
            // Rows 0 to 6 are the unlocked ones, so at least eight must be visible for the page to
            // include a locked row. Otherwise only stripes would be checked.
            Assert.True(onPage.Count > 7, $"the first page shows {onPage.Count} rows");
            // With all 13 rows on the page this is seven stripe colours followed by six whites.
            var expected = onPage.Select(i => i < 7 ? RealWindow.Hex(Look.Standard[Tone.Stripe]) : 0xFFFFFF).ToList();
            var rows = onPage.Select(i => On("achievementsButton", $"achievements.row{i}", 0.5f, 0.05f)).ToList();
            List<int> Rows() => [.. rows.Select(p => display.PixelAt(window, p.X, p.Y))];
            Until(() => Rows().SequenceEqual(expected), "the achievements screen does not show 7 of 13 unlocked");
            display.Key(window, "Escape");
            Until(() => Corner() == page, "Esc did not close the achievements screen");

            display.Key(window, "o");
            Until(() => Chip() == chipSignedOut, "sign-out did not bring back the sign-in control");
            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(10_000), "the game did not quit on Ctrl+Q");
            Assert.Equal(0, game.ExitCode);
        }

        // 258 solved at 5 points each make 1290, and the save still holds that after the sign-in
        // and sign-out.
        Assert.Equal(1290, SavedProgress.Read(data)["BestScore"]);
        using var c = new SqliteConnection($"Data Source={Path.Combine(data, GamesServiceStore.FileName)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // The join yields one row for each best of each player, so the failed second Read below
        // proves there is one player with one best.
        cmd.CommandText = "SELECT p.name, b.best, (SELECT count(*) FROM unlocks u WHERE u.player = p.id) FROM players p JOIN bests b ON b.player = p.id";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        Assert.Equal(("Quinn", 1290L, 7L), (r.GetString(0), r.GetInt64(1), r.GetInt64(2)));
        Assert.False(r.Read());
        var log = LogFile.Lines(data);
        Assert.Single(log, l => l == "You've successfully logged in");
        Assert.DoesNotContain(log, l => l.StartsWith("error:", StringComparison.Ordinal));
    }
}
