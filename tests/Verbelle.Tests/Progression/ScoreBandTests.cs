/*
 * Checks how a stored score turns into a background, lit badges, award pop-ups and the distance to
 * the next sky. The band tests start a game, write a total into its store and call Backgrounds(),
 * then read the scene objects and the store, where one flag per award records that it has been
 * announced. That flag keeps a repeated call quiet until a reset puts it back to zero. One test
 * earns its award through play, and the last asks BandTable directly, with no game.
 */
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Progression;

public class ScoreBandTests
{
    // total, background shown (null: row 0's state is kept), badges lit, awards announced, label
    public static TheoryData<int, int?, int, int[], string> Totals => new()
    {
        { 0, 0, 0, [], "" },
        { 5, null, 0, [], "" },
        { 50, null, 0, [], "" },
        { 55, 0, 1, [0], "Novice" },
        { 150, null, 0, [], "" },
        { 155, 1, 2, [1], "Lift Off" },
        { 315, null, 0, [], "" },
        { 320, 2, 3, [2], "Curious Mind" },
        { 515, null, 0, [], "" },
        { 520, 3, 4, [3], "Bright" },
        { 850, null, 0, [], "" },
        { 855, 4, 5, [4], "Expanding Mind" },
        { 1050, null, 0, [], "" },
        { 1055, 5, 6, [5], "Sophisticated" },
        { 1290, null, 0, [], "" },
        { 1295, 6, 7, [6], "Connecting dots" },
        { 1530, null, 0, [], "" },
        { 1535, 7, 8, [7], "On Point" },
        { 1750, null, 0, [], "" },
        { 1800, 8, 9, [8], "Master" },
        { 2200, null, 0, [], "" },
        { 2205, 9, 10, [9], "Brilliant" },
        { 3005, 9, 11, [9, 10], "Analytical Mind" },
        { 4995, 9, 12, [9, 10, 11], "Sharp" },
        { 5000, 9, 13, [9, 10, 11, 12], "1000 Verbelle" },
        { -5, null, 0, [], "" },
    };

    /// <summary>
    /// A total of 150 falls between bands, so it expects what row 0 left: background 0 and no lit
    /// badge. High totals share one background: 3005 shows 9 but lights eleven badges, announces
    /// awards 9 and 10, and carries the last one's name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Totals))]
    public void Each_total_applies_its_bands(int total, int? background, int lit, int[] announced, string label)
    {
        var game = TestGame.Start(); // the start-up replay applied row 0
        var quiz = game.Quiz;
        var colours = quiz.alphaBadges.Select(b => b.Require<Image>().color).ToArray();
        // Switched on first, so that a band that hides these three can be told from one that
        // leaves them alone. Of the rows, 1800 is the one that hides them.
        for (var i = 10; i < 13; i++)
            quiz.backgrounds[i].SetActive(true);
        var storeBefore = new Dictionary<string, int>(game.Store.Values);

        game.Store.Write(SaveKeys.Score, total);
        quiz.Backgrounds();

        var shown = Enumerable.Range(0, 13).Where(i => quiz.backgrounds[i].ActiveSelf).ToArray();
        var extrasHidden = total is > 1750 and < 2200;
        int[] extras = extrasHidden ? [] : [10, 11, 12];
        Assert.Equal([background ?? 0, .. extras], shown);

        for (var i = 0; i < 13; i++)
        {
            // A badge is lit or dimmed through its alpha alone; red, green and blue must match
            // what was read before the call.
            var c = quiz.alphaBadges[i].Require<Image>().color;
            Assert.Equal(i < lit ? 1.0f : 0.2f, c.A);
            Assert.Equal((colours[i].R, colours[i].G, colours[i].B), (c.R, c.G, c.B));
        }

        Assert.Equal(announced.Length > 0, quiz.awardwin.ActiveSelf);
        Assert.Equal(announced, Enumerable.Range(0, 13).Where(i => quiz.awards[i].ActiveSelf));
        Assert.Equal(label, quiz.awardName.Require<TextLabel>().text);
        // Collects the keys that the call added or changed. The score is left out because the test
        // wrote it, and sorting both sides makes the order of the store's keys irrelevant.
        var written = game.Store.Values.Where(kv => !storeBefore.ContainsKey(kv.Key) || storeBefore[kv.Key] != kv.Value)
            .Select(kv => kv.Key).Where(k => k != SaveKeys.Score).Order(StringComparer.Ordinal);
        Assert.Equal(announced.Select(SaveKeys.AwardFlag).Order(StringComparer.Ordinal), written);
        Assert.All(announced, n => Assert.Equal(1, game.Store.Read(SaveKeys.AwardFlag(n))));

        // A second call with the same total announces nothing more.
        game.Press("awardClose");
        quiz.Backgrounds();
        Assert.False(quiz.awardwin.ActiveSelf);
    }

    [Fact]
    public void Any_non_zero_flag_counts_as_announced_and_the_total_comes_from_the_store()
    {
        var game = TestGame.Start();
        game.Store.Write("awCheck0", 7);
        game.Store.Write(SaveKeys.Score, 60);
        // With the field at 0 and the store at 60, badge 0 lights up only if the total is read
        // from the store.
        game.Quiz.zcore = 0;

        game.Quiz.Backgrounds();

        Assert.False(game.Shown("awardwin"));
        Assert.Equal(1.0f, game.Quiz.alphaBadges[0].Require<Image>().color.A);
        Assert.Equal(7, game.Store.Read("awCheck0"));
    }

    [Fact]
    public void Earning_an_award_in_play_pops_it_up_once_and_a_reset_lets_it_come_again()
    {
        // Ten solved pairs at 5 points each make 50, one right answer short of the first award at
        // 55.
        var game = TestGame.Start(TestGame.StoreWithSolved(Enumerable.Range(0, 10), (SaveKeys.FirstPlay, 1), (SaveKeys.Volume, 1)));
        Assert.Equal("Your Score: 50", game.Text("score"));
        Assert.False(game.Shown("awardwin"));

        game.Answer(right: true);
        game.Advance(0.3);
        Assert.True(game.Shown("awardwin"));
        Assert.True(game.Shown("award0"));
        Assert.Equal("Novice", game.Text("awardName"));

        Assert.True(game.Key(Key.Escape));
        Assert.False(game.Shown("awardwin") || game.Quiz.awards[0].ActiveSelf);
        Assert.True(game.Key(Key.S)); // the pop-up never held the answers
        game.Advance(0.3);
        Assert.False(game.Shown("awardwin"));

        game.Press("menuReset");
        game.Press("resetConfirm");
        Assert.Equal(0, game.Store.Read("awCheck0"));
        // Puts the total back to 55 without playing; the award can come again because the reset
        // cleared its flag.
        game.Store.Write(SaveKeys.Score, 55);
        game.Quiz.Backgrounds();
        Assert.Equal("Novice", game.Text("awardName"));
        Assert.True(game.Shown("awardwin"));
    }

    /// <summary>
    /// The two numbers of a row add up to the next sky's first total: 151 + 165 = 316, and 1751 +
    /// 450 = 2201. From 2201 up no sky is left to reach, hence null.
    /// </summary>
    [Theory]
    // From the start the next sky is band 2's, above 150; at a total between bands the sky before stays.
    [InlineData(0, 151)]
    [InlineData(5, 146)]
    [InlineData(50, 101)]
    [InlineData(150, 1)]
    [InlineData(151, 165)]
    [InlineData(1750, 1)]
    [InlineData(1751, 450)]
    [InlineData(2200, 1)]
    [InlineData(2201, null)]
    [InlineData(5000, null)]
    public void The_next_sky_is_as_many_points_away_as_its_band_starts_above_the_total(int total, int? points)
        => Assert.Equal(points, Verbelle.Progression.BandTable.PointsToNextSky(total));
}

