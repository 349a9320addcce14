using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Scene;
using Verbelle.Scene.Quiz;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Scene;

/// <summary>The missed-pairs screen (X) and the help (F1 or ?), over the quiz.</summary>
public class InfoScreensTests
{
    [Fact]
    public void X_lists_the_misses_newest_first_with_their_kind_and_figures_a_page_at_a_time_and_Esc_closes_it()
    {
        var misses = new MissedPairs();
        for (var pair = 0; pair < 30; pair++)
            misses.Answered(pair, WordPairRows.Cells[(pair * 3) + 2] == wordsPics.SynonymTag, right: false, DateTimeOffset.UnixEpoch);
        var game = TestGame.Start(services: s => s.With<IMissedPairs>(misses));

        Assert.True(game.Key(Key.X));
        game.Frame();

        Assert.True(game.Shown("missedPairsScreen"));
        Assert.Equal("Pairs solved: 0 of 1000", game.Text("missedPairsScreen.intro0"));
        var list = game.Object("missedPairsScreen").Require<ListScreen>();
        // Newest first: pair 29 leads, with its kind.
        Assert.Equal($"{WordPairRows.Cells[87]} – {WordPairRows.Cells[88]}", game.Text("missedPairsScreen.row0.text"));
        // With where it stands in practice: just missed, so in the first box and due now.
        Assert.Equal(WordPairRows.Cells[89] == wordsPics.SynonymTag ? "synonyms, box 1, now" : "antonyms, box 1, now", game.Text("missedPairsScreen.row0.note"));
        var seen = new List<string>();
        for (var page = 0; page * list.PageSize < list.Lines.Count; page++)
        {
            seen.AddRange(Enumerable.Range(0, list.PageSize).Where(i => game.Shown($"missedPairsScreen.row{i}")).Select(i => game.Text($"missedPairsScreen.row{i}.text")));
            game.Key(Key.PageDown);
        }
        Assert.Equal(30, seen.Distinct().Count());
        Assert.False(game.Key(Key.S)); // the quiz takes no key under it
        Assert.False(game.Shown("fail") || game.Shown("success"));

        game.Key(Key.Escape);
        game.Frame();
        Assert.Null(game.Runtime.Find("missedPairsScreen"));
        Assert.True(game.Key(Key.S));
    }

    [Fact]
    public void A_damaged_misses_file_is_named_on_the_screen_which_offers_a_new_list()
    {
        var damaged = new MissedPairs(problem: new MissedPairsProblem("the file is not a database", "/data/misses.db", () => new MissedPairsOpening(MissedPairsData.Empty)));
        var game = TestGame.Start(services: s => s.With<IMissedPairs>(damaged));
        game.Key(Key.X);
        game.Frame();
        Assert.Contains("/data/misses.db can't be used: the file is not a database", game.Text("missedPairsScreen.intro3"), StringComparison.Ordinal);
        Assert.Equal("No missed pairs to go over", game.Text("missedPairsScreen.row0.text"));

        game.Key(Key.N);
        game.Frame();
        // The record registered at start-up goes on, on the new list: no screen swaps a service.
        Assert.Same(damaged, game.Services.Get<IMissedPairs>());
        Assert.Null(damaged.Problem);
        Assert.True(game.Shown("missedPairsScreen"));
        Assert.DoesNotContain("can't be used", game.Text("missedPairsScreen.intro3"), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Key.F1)]
    [InlineData(Key.Question)]
    public void F1_or_a_question_mark_opens_the_help_with_every_key_the_data_folder_and_the_version(Key key)
    {
        var game = TestGame.Start(services: s => s.With(new SaveFolder("/home/someone/.local/share/Verbelle")));
        Assert.True(game.Key(key));
        game.Frame();

        Assert.Equal("Progress is kept in /home/someone/.local/share/Verbelle", game.Text("helpScreen.intro1"));
        Assert.Equal(BuildVersion.Heading, game.Text("helpScreen.intro2"));
        var help = game.Object("helpScreen").Require<ListScreen>();
        Assert.Equal(KeyGuide.Lines(KeyBindings.Defaults).Count, help.Lines.Count);
        // Every control of the quiz with a key is in the guide, under the key its hint shows.
        var hints = game.Runtime.Roots.SelectMany(r => r.SelfAndDescendants()).Select(o => o.GetComponent<Control>()?.KeyHint).OfType<string>().Distinct();
        var guide = string.Join(" ", KeyGuide.Lines(KeyBindings.Defaults).Select(l => l.Keys));
        // The options panel's keys press its rows, one a row of its table, however many there are.
        var optionKeys = Options.Rows.Select(r => game.Object(r.Name).GetComponent<Control>()?.KeyHint).OfType<string>().ToHashSet();
        Assert.Equal(Options.Rows.Count, optionKeys.Count);
        Assert.All(hints.Where(h => !optionKeys.Contains(h) && h is not ("Enter" or "PgUp" or "PgDn" or "N")), h => Assert.Contains(h.Split("  ")[0], guide, StringComparison.Ordinal));
        game.Key(Key.Escape);
        game.Frame();
        Assert.Null(game.Runtime.Find("helpScreen"));
    }
}
