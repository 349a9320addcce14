/*
 * Plays the game in a real window as a new player would and checks the screen by its pixels. Each
 * test opens a WindowFixture for a display and a data folder, starts the game, waits for its
 * window and sends keys. Where turns an object's name and a fraction of its size into window
 * coordinates, and some calls first bring a test game to the state being measured. Pixels are
 * mostly polled, because the window redraws some time after a key. Ctrl+Q ends each run, and the
 * log, save and database are read only after the process has exited.
 */
using System.Numerics;
using System.Text;
using Microsoft.Data.Sqlite;
using Verbelle.Desktop.Os;
using Verbelle.Desktop.Storage;
using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Scene.Quiz;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

/// <summary>What a new player meets in the first hour, in the real window: the first window's shape, the sign-in notice, kept outcomes and the missed pairs.</summary>
[Collection("real window")]
public class FirstHourWindowTests
{
    /// <summary>
    /// The screenshots go to one fixed folder outside the fixture's data, for a person to look at.
    /// The tests here do not read them back.
    /// </summary>
    private static readonly string Shots = Path.Combine(Path.GetTempPath(), "verbelle-first-hour");

    [SkippableTheory]
    [InlineData(1366, 768)]
    [InlineData(1920, 1080)]
    public void A_first_launch_on_a_landscape_screen_opens_a_landscape_window_laid_out_wide_with_a_larger_card_and_words_than_a_phone_sized_one(int screenW, int screenH)
    {
        // No preferences are written before the start, so the window's size is the game's own
        // choice for this screen.
        using var fixture = WindowFixture.Open(screen: $"{screenW}x{screenH}", prefix: "verbelle-first-");
        var (display, data) = fixture;
        using var game = display.StartGame(data, new StringBuilder());
        var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
        display.Xdo("mousemove", "1", "1"); // the pointer off every control
        var (w, h) = display.SizeOf(window);
        Assert.True(w > h, $"the first window is {w}x{h}");
        // The window should take 60 to 80 percent of the screen's area: on 1366x768, between about
        // 629,000 and 839,000 of 1,049,088 pixels. The cast to float keeps the division from being
        // done in whole numbers.
        Assert.InRange((float)w * h / (screenW * screenH), 0.6f, 0.8f);

        // Both sizes go through the same layout code without a window, so the comparison with
        // 450x800 needs no second launch. The loop below then ties these figures to what the real
        // window draws.
        var (card, word, wide) = Measure(w, h);
        var (phoneCard, phoneWord, _) = Measure(450, 800);
        Assert.True(wide, "the window is not laid out wide");
        Assert.True(card.X > phoneCard.X && card.Y > phoneCard.Y && word > phoneWord, $"card {card} and words {word} px against {phoneCard} and {phoneWord} px at 450x800");
        // The real window shows the answers where that layout puts them: beside the card, in their colours.
        foreach (var (name, tone) in new[] { ("synonymButton", Tone.Synonym), ("antonymButton", Tone.Antonym) })
        {
            // The point lies 6 percent of the way across the button and half way down, near its
            // side, because the button's plain colour has to be there for the match, not its
            // caption.
            var (x, y) = display.Where(window, name, 0.06f, 0.5f);
            Assert.True(x > w / 2, $"{name} is not in the right half");
            Assert.True(RealWindow.Until(() => display.PixelAt(window, x, y) == RealWindow.Hex(Look.Standard[tone])), $"{name} is not where the layout puts it");
        }
        display.Screenshot(window, Path.Combine(Shots, $"first-{screenW}x{screenH}.png"));
        display.Chord(window, "ctrl", "q");
        Assert.True(game.WaitForExit(10_000));
    }

    /// <summary>The card's size and the words' size in window pixels, as the layout gives them for a window.</summary>
    private static (Vector2 Card, float Word, bool Wide) Measure(int w, int h)
    {
        // The layout works in its own units, so sizes are multiplied by PixelsPerUnit to give
        // window pixels. The factor is read after Resize so that it belongs to the size being
        // measured.
        var game = TestGame.Start();
        game.Runtime.Resize(new Vector2(w, h));
        var k = game.Runtime.PixelsPerUnit;
        var word = game.Quiz.word1.Require<TextLabel>().FontSize * k;
        return (game.Object("card").WorldSize * k, word, ((QuizScreen)game.Runtime.Layout!).Current == Arrangement.Wide);
    }

    [SkippableFact]
    public void Signed_out_the_leaderboard_and_achievements_keys_put_a_notice_on_screen_that_says_to_sign_in()
    {
        using var fixture = WindowFixture.Open(prefix: "verbelle-first-");
        var (display, data) = fixture;
        using var game = display.StartGame(data, new StringBuilder());
        var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
        display.Xdo("mousemove", "1", "1");
        // Each key is given twice, as the name sent to the real window and as the value pressed in
        // the test game that finds the notice's place.
        foreach (var (key, press) in new[] { ("l", Key.L), ("t", Key.T) })
        {
            // The notice's opposite corners, 0,0 and 1,1, are measured with the key already
            // pressed in the test game. Together they give the rectangle to watch in the real
            // window.
            var (x0, y0) = display.Where(window, "signInNotice", 0, 0, g => g.Key(press));
            var (x1, y1) = display.Where(window, "signInNotice", 1, 1, g => g.Key(press));
            // This has to be taken before the key is sent, as it is the picture without a notice.
            // Any difference from it counts as the notice showing, and an exact match as the
            // notice gone. The second key relies on that last wait, or its own first picture would
            // hold the notice of the first.
            var before = display.Crop(window, x0, y0, x1 - x0, y1 - y0);
            display.Key(window, key);
            Assert.True(RealWindow.Until(() => !before.SequenceEqual(display.Crop(window, x0, y0, x1 - x0, y1 - y0))), $"no notice after {key}");
            display.Screenshot(window, Path.Combine(Shots, $"sign-in-notice-{key}.png"));
            // It goes by itself.
            Assert.True(RealWindow.Until(() => before.SequenceEqual(display.Crop(window, x0, y0, x1 - x0, y1 - y0))), $"the notice after {key} stayed");
        }
        display.Chord(window, "ctrl", "q");
        Assert.True(game.WaitForExit(10_000));
        Assert.Contains("error: Leaderboard screen refused: the active social service is not the games service", LogFile.Lines(data));
    }

    [SkippableFact]
    public void With_outcomes_kept_a_miss_stays_up_until_the_next_key_and_is_kept_in_its_own_file_beside_the_save()
    {
        // Only pairs 0 to 9 are left, all synonyms: A is wrong whatever is drawn.
        using var fixture = WindowFixture.Open(SavedProgress.SolvedAllBut(10), prefix: "verbelle-first-");
        var (display, data) = fixture;
        // The choice to keep outcomes is saved before the game starts, so it already holds for the
        // first answer.
        new PreferencesFile(data, new RecordingLog()).Save(new Preferences { KeepOutcome = true });
        using (var game = display.StartGame(data, new StringBuilder()))
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            display.Xdo("mousemove", "1", "1");
            var (px, py) = display.Where(window, "fail", 0.03f);
            // The colour at this point before any answer is remembered, so that the end of the
            // outcome can be recognised by its return.
            var page = display.PixelAt(window, px, py);
            display.Key(window, "a");
            Thread.Sleep(1500); // deliberate: long past the 0.3 s an outcome shows otherwise, to see it stay
            // The pixel is read once, without polling, because the outcome must still be there at
            // this moment. Polling would also accept one that came late.
            Assert.Equal(RealWindow.Hex(Look.Standard[Tone.Wrong]), display.PixelAt(window, px, py));
            display.Screenshot(window, Path.Combine(Shots, "kept-miss.png"));
            display.Answer(window, "s", data); // brings the next pair, and answers nothing
            Assert.True(RealWindow.Until(() => display.PixelAt(window, px, py) == page), "the kept outcome did not go");
            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(10_000));
        }
        var saved = SavedProgress.Read(data);
        // S is the right answer for the pairs that are left, so if the second key had been taken
        // as an answer, one more pair would have been solved. An unchanged 990 shows that it only
        // moved on, and the score of 4950 is 5 for each of those.
        Assert.Equal(4950, saved[SaveKeys.Score]);
        Assert.Equal(990, saved.Count(kv => kv.Key.StartsWith("spScore", StringComparison.Ordinal)));
        // ReadOnly makes opening fail if the game never created the file, instead of creating an
        // empty one. Without pooling, disposing of the connection closes the file, so nothing
        // holds it when the fixture is cleaned up.
        using var c = new SqliteConnection($"Data Source={Path.Combine(data, MissedPairsStore.FileName)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // The pair is drawn by the game, so the miss is looked for anywhere from 0 to 9. The
        // second value joins two counts: "1/0" is one synonym answer given and none right.
        cmd.CommandText = "SELECT (SELECT count(*) FROM misses WHERE pair BETWEEN 0 AND 9), (SELECT given || '/' || right FROM answers WHERE kind = 'synonym')";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        Assert.Equal((1L, "1/0"), (r.GetInt64(0), r.GetString(1)));
    }

    [SkippableFact]
    public void X_shows_the_missed_pairs_kept_from_an_earlier_run_and_F1_the_help_and_Esc_closes_each()
    {
        // Only pairs 0 to 9 are left, all synonyms: A is wrong whatever is drawn.
        using var fixture = WindowFixture.Open(SavedProgress.SolvedAllBut(10), prefix: "verbelle-first-");
        var (display, data) = fixture;
        // The first run exists only to leave a miss on disk. The second starts a new process on
        // the same data folder, so what it shows can only have been kept there.
        using (var game = display.StartGame(data, new StringBuilder()))
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            display.Answer(window, "a", data);
            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(10_000));
        }
        using (var game = display.StartGame(data, new StringBuilder()))
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            display.Xdo("mousemove", "1", "1");
            // The test game that finds the row's place does not read the real game's folder. It is
            // handed one miss of its own, or its list would have no first row to measure.
            var misses = new MissedPairs(MissedPairsData.Empty);
            misses.Answered(0, isSynonym: true, right: false, DateTimeOffset.UnixEpoch); // where the screen's first row is, whichever pair it is
            // Each entry holds the key for the real window, the object to find and the steps that
            // open the same screen in the test game. The store is put in place before X is
            // pressed, and a frame is run afterwards so that the rows are there to be measured.
            foreach (var (key, screen, prepare) in new (string, string, Action<TestGame>)[]
            {
                ("x", "missedPairsScreen.row0", g => { g.Services.With<IMissedPairs>(misses); g.Key(Key.X); g.Frame(); }),
                ("F1", "helpScreen.row0", g => { g.Key(Key.F1); g.Frame(); }),
            })
            {
                var (x, y) = display.Where(window, screen, 0.5f, 0.5f, prepare);
                // Read while the screen is still closed, this is the colour that must return after
                // Escape. Waiting for it also makes sure that one screen has gone before the next
                // key is sent.
                var before = display.PixelAt(window, x, y);
                display.Key(window, key);
                // The row's stripe, over the quiz and its scrim.
                Assert.True(RealWindow.Until(() => display.PixelAt(window, x, y) == RealWindow.Hex(Look.Standard[Tone.Stripe])), $"no screen after {key}");
                display.Screenshot(window, Path.Combine(Shots, $"screen-{key}.png"));
                display.Key(window, "Escape");
                Assert.True(RealWindow.Until(() => display.PixelAt(window, x, y) == before), $"the screen of {key} did not close");
            }
            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(10_000));
        }
        using var c = new SqliteConnection($"Data Source={Path.Combine(data, MissedPairsStore.FileName)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM misses";
        // One miss from the first run and none from the second: opening and closing the screens
        // neither added to the list nor cleared it. SQLite returns a count as a 64-bit integer, so
        // the boxed value has to be cast to long.
        Assert.Equal(1L, (long)cmd.ExecuteScalar()!);
    }
}
