using Verbelle.Ads;
using Verbelle.Ads.House;
using Verbelle.Platform;
using Verbelle.Services.Local;
using Verbelle.Services.Screens;
using Verbelle.Settings;

namespace Verbelle.Tests.Support;

/// <summary>
/// The screens shown over the quiz, brought up one after another on a game whose board is full
/// of the longest names a player can have: sign-in with a long name typed, the leaderboard, the
/// achievements with an unlock notice over them, and the interstitial with each advert.
/// </summary>
public static class OverScreens
{
    /// <summary>A name of the most characters allowed, typed at sign-in.</summary>
    public const string LongName = "Bartholomew Featherstone";

    /// <summary>More players than a page holds, with long names (some that cannot break at a space) and four-digit bests.</summary>
    public static TestGame WithFullBoard(Action<TestGame>? beforeResize = null)
    {
        var players = Enumerable.Range(1, 14)
            .Select(i => new PlayerRecord(i, i % 2 == 0 ? $"Wilhelmina Featherst{i:0000}" : $"Maximilianwolkenstein{i:000}", DateTimeOffset.UnixEpoch))
            .ToList();
        var board = GamesCatalogue.For(GameSettings.Placeholders(TestGame.StoreHost)).LeaderboardId;
        var scores = players.Select(p => new ScoreRecord(board, p.Id, 5000 - (p.Id * 5), DateTimeOffset.UnixEpoch.AddDays(20000 + p.Id))).ToList();
        var game = TestGame.Start(games: GamesDataOpening.Opened(new MemoryGamesStore(new GamesSnapshot(players, scores, [], 3))));
        beforeResize?.Invoke(game);
        return game;
    }

    /// <summary>Brings up each screen in turn and calls <paramref name="visit"/> with what shows, while it shows.</summary>
    public static void Visit(TestGame game, Action<string> visit)
    {
        game.Press("signInButton");
        game.Frame();
        game.Type(LongName);
        visit("sign-in, a long name typed");
        game.Key(Key.Enter);
        game.Frame();

        game.Press("leaderboardButton");
        game.Frames(2);
        visit("leaderboard");
        game.Key(Key.PageDown);
        visit("leaderboard, next page");
        game.Key(Key.Escape);
        game.Frame();

        game.Press("achievementsButton");
        game.Frames(2);
        visit("achievements");
        if (game.Games.Screen?.GetComponent<AchievementsScreen>() is { PageCount: > 1 })
        {
            game.Key(Key.PageDown);
            visit("achievements, next page");
        }
        // Unlocks come with the press that opens the achievements: their notice shows over that screen.
        game.Games.Notices.Add("Analytical Mind");
        game.Games.Notices.Add("Word Wizard");
        game.Frame();
        visit("achievements with an unlock notice");
        game.Advance(UnlockNotices.ShownSeconds + 0.1);
        game.Key(Key.Escape);
        game.Frame();

        var controller = game.Quiz.inter.Require<testGPGMenu>();
        for (var i = 0; i < game.Ads.Catalogue.Count; i++)
        {
            controller.showInterstitial();
            game.Frames(HouseAdNetwork.LoadFrames + 1);
            visit($"interstitial '{game.Text("interstitialAd.title")}'");
            game.Press("interstitialAd.close");
            game.Frames(2);
        }
    }
}
