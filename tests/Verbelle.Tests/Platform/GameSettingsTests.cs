/*
 * Pins down which settings texts GameSettings.Parse accepts and how its errors are worded. Nearly
 * every case takes the shipped JSON, changes one setting through With and parses the result, so a
 * refusal can be put down to that one change as long as the shipped file itself parses. The
 * theories share one shape: a null error means the text must parse and its values are compared,
 * while any other error is a fragment that the SettingsException message must contain. The file is
 * read afresh for each case, so no change carries over to the next.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Verbelle.Settings;

namespace Verbelle.Tests.Platform;

public class GameSettingsTests
{
    /// <summary>
    /// Reads from the folder the tests run in, so the settings file has to be copied there by the
    /// build; without it the read throws before Parse is reached.
    /// </summary>
    private static string ShippedFile()
        => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName));

    /// <summary>The shipped settings with one value replaced (a JSON text), or removed when null.</summary>
    private static string With(string setting, string? json)
    {
        var root = JsonNode.Parse(ShippedFile())!.AsObject();
        // A name ending in a bracket replaces one element, and that element is taken from
        // achievementIds whatever stands before the bracket. For "achievementIds[12]" the range
        // after '[' up to the last character gives "12", the last of the 13 ids. An element can't
        // be removed this way: json must not be null here.
        if (setting.EndsWith(']'))
        {
            var index = int.Parse(setting[(setting.IndexOf('[') + 1)..^1]);
            root["achievementIds"]![index] = JsonNode.Parse(json!);
        }
        else if (json is null)
        {
            // Removing a name that isn't there does nothing, so null also suits optional settings.
            root.Remove(setting);
        }
        else
        {
            // The value is parsed as JSON, so quotes matter: "3" puts in a number, which is how
            // the wrong-type cases are made. A name not yet in the file is added.
            root[setting] = JsonNode.Parse(json);
        }
        return root.ToJsonString();
    }

    /// <summary>
    /// Ties the file to the placeholders in code: changing one of these ids in only one place fails
    /// here. The achievement ids must match in order too.
    /// </summary>
    [Fact]
    public void The_shipped_file_holds_our_own_placeholders()
    {
        var settings = GameSettings.Parse(ShippedFile());
        var placeholders = GameSettings.Placeholders();
        Assert.Equal("store.example.com", settings.AppStoreHost);
        Assert.Equal(placeholders.LeaderboardId, settings.LeaderboardId);
        Assert.Equal(placeholders.AchievementIds, settings.AchievementIds);
        Assert.Equal(placeholders.BannerUnitId, settings.BannerUnitId);
        Assert.Equal(placeholders.InterstitialUnitId, settings.InterstitialUnitId);
    }

    /// <summary>
    /// Several bad values break just one rule. "LB-verbelle-best0!" has the right 18 characters but
    /// a forbidden last one, and the banner id with 15 and 11 digits is as long as a valid one with
    /// 16 and 10. "AC-verbelle-slot01" is well formed, so it gets as far as the check that the
    /// leaderboard and the 13 achievements have different ids.
    /// </summary>
    [Theory]
    [InlineData("appStoreHost", "\"play.example.com\"", null)]
    [InlineData("appStoreHost", "\"evil.example.com/x?y\"", "setting 'appStoreHost' must be a plain host name")]
    [InlineData("appStoreHost", "\"-store.example.com\"", "setting 'appStoreHost' must be a plain host name")]
    [InlineData("appStoreHost", "\"localhost\"", "setting 'appStoreHost' must be a plain host name")]
    [InlineData("appStoreHost", "\"store..example.com\"", "setting 'appStoreHost' must be a plain host name")]
    [InlineData("appStoreHost", "3", "setting 'appStoreHost' is missing or not a string")]
    [InlineData("appStoreHost", null, "setting 'appStoreHost' is missing")]
    [InlineData("leaderboardId", "\"Ab-_0123456789abcd\"", null)]
    [InlineData("leaderboardId", "\"short\"", "setting 'leaderboardId' must be 18 letters")]
    [InlineData("leaderboardId", "\"LB-verbelle-best0!\"", "setting 'leaderboardId' must be 18 letters")]
    [InlineData("leaderboardId", "\"AC-verbelle-slot01\"", "must be fourteen different ids")]
    [InlineData("achievementIds[12]", "\"AC-verbelle-slot01\"", "must be fourteen different ids")]
    [InlineData("achievementIds[4]", "\"AC-verbelle-slot5\"", "setting 'achievementIds[4]' must be 18 letters")]
    [InlineData("achievementIds[4]", "5", "setting 'achievementIds[4]' must be a string")]
    [InlineData("achievementIds", "[\"AC-verbelle-slot01\"]", "setting 'achievementIds' must be a list of 13 ids")]
    [InlineData("bannerUnitId", "\"house-unit-1234567890123456/1234567890\"", null)]
    [InlineData("bannerUnitId", "\"house-unit-123456789012345/12345678901\"", "setting 'bannerUnitId' must be 'house-unit-', 16 digits")]
    [InlineData("bannerUnitId", "\"other-unit-1234567890123456/1234567890\"", "setting 'bannerUnitId' must be")]
    [InlineData("interstitialUnitId", "\"house-unit-1234567890123456/123456789x\"", "setting 'interstitialUnitId' must be")]
    [InlineData("interstitialUnitId", null, "setting 'interstitialUnitId' is missing")]
    public void Every_setting_is_checked_and_a_bad_one_is_named(string setting, string? json, string? error)
    {
        var text = With(setting, json);
        if (error is null)
        {
            var parsed = GameSettings.Parse(text);
            // Deserializing strips the JSON quotes before comparing. The last arm stands for
            // bannerUnitId, so an accepted row for any other setting needs an arm of its own.
            Assert.Equal(JsonSerializer.Deserialize<string>(json!), setting switch
            {
                "appStoreHost" => parsed.AppStoreHost,
                "leaderboardId" => parsed.LeaderboardId,
                _ => parsed.BannerUnitId,
            });
            return;
        }
        var e = Assert.Throws<SettingsException>(() => GameSettings.Parse(text));
        Assert.Contains(error, e.Message, StringComparison.Ordinal);
    }

    // The boards after the first are optional: a file without them reads as one board, as every file before them did.
    [Theory]
    [InlineData(null, null)]
    [InlineData("[]", null)]
    [InlineData("[{\"id\": \"LB-verbelle-frnd00\", \"title\": \" Friends \"}]", null)]
    [InlineData("{}", "setting 'moreBoards' must be a list of boards")]
    [InlineData("[\"LB-verbelle-frnd00\"]", "setting 'moreBoards[0]' must be an object")]
    [InlineData("[{\"title\": \"Friends\"}]", "setting 'moreBoards[0].id' is missing or not a string")]
    [InlineData("[{\"id\": \"LB-verbelle-frnd00\"}]", "setting 'moreBoards[0].title' is missing or not a string")]
    [InlineData("[{\"id\": \"LB-verbelle-frnd00\", \"title\": \" \"}]", "setting 'moreBoards[0].title' must not be empty")]
    [InlineData("[{\"id\": \"LB-week\", \"title\": \"Friends\"}]", "setting 'moreBoards[0].id' must be 18 letters")]
    [InlineData("[{\"id\": \"LB-verbelle-best00\", \"title\": \"Again\"}]", "setting 'moreBoards[0].id' repeats the id of another board or achievement")]
    [InlineData("[{\"id\": \"LB-verbelle-frnd00\", \"title\": \"A\"}, {\"id\": \"LB-verbelle-frnd00\", \"title\": \"B\"}]", "setting 'moreBoards[1].id' repeats")]
    public void More_boards_are_read_after_the_first_and_checked(string? json, string? error)
    {
        var text = With("moreBoards", json);
        if (error is null)
        {
            var boards = GameSettings.Parse(text).Boards;
            Assert.Equal(new BoardSetting("LB-verbelle-best00", "Best score"), boards[0]);
            Assert.Equal(new BoardSetting("LB-verbelle-week00", "This week", BoardPeriod.Weekly), boards[1]);
            // The title given as " Friends " is expected back trimmed, and null or "[]" must leave
            // nothing after the two fixed boards.
            Assert.Equal(json?.Contains("frnd", StringComparison.Ordinal) is true ? [new BoardSetting("LB-verbelle-frnd00", "Friends")] : [], boards.Skip(2));
            return;
        }
        var e = Assert.Throws<SettingsException>(() => GameSettings.Parse(text));
        Assert.Contains(error, e.Message, StringComparison.Ordinal);
    }

    // The week's board is the second of the list: our placeholder where a file from before it names none.
    [Theory]
    [InlineData(null, "LB-verbelle-week00", null)]
    [InlineData("\"LB-verbelle-wk2700\"", "LB-verbelle-wk2700", null)]
    [InlineData("7", null, "setting 'weeklyLeaderboardId' is missing or not a string")]
    [InlineData("\"LB-week\"", null, "setting 'weeklyLeaderboardId' must be 18 letters")]
    [InlineData("\"LB-verbelle-best00\"", null, "setting 'weeklyLeaderboardId' repeats the id of another board or achievement")]
    [InlineData("\"AC-verbelle-slot03\"", null, "setting 'weeklyLeaderboardId' repeats")]
    public void The_weekly_board_is_read_as_the_second_board_and_checked(string? json, string? id, string? error)
    {
        var text = With("weeklyLeaderboardId", json);
        if (error is not null)
        {
            Assert.Contains(error, Assert.Throws<SettingsException>(() => GameSettings.Parse(text)).Message, StringComparison.Ordinal);
            return;
        }
        var settings = GameSettings.Parse(text);
        Assert.Equal(new BoardSetting(id!, "This week", BoardPeriod.Weekly), settings.Boards[1]);
        // The same object is required, not just an equal one.
        Assert.Same(settings.Boards[1], settings.WeeklyBoard);
        Assert.Equal(settings.Boards[0].Id, settings.LeaderboardId);
        // The last millisecond of a Sunday. ISO weeks belong to the year of their Thursday, here
        // 31 December 2026, so the week is 2026-W53 although the date is in 2027.
        var week = settings.WeeklyBoard!.KeptAs(new DateTimeOffset(2027, 1, 3, 23, 59, 59, 999, TimeSpan.Zero));
        Assert.Equal(id + "@2026-W53", week);
        Assert.Equal((id!, new BoardWeek(2026, 53)), BoardSetting.Parse(week));
        // A board that isn't weekly is kept under its id with no week, so parsing gives null for
        // the week.
        Assert.Equal(("LB-verbelle-best00", (BoardWeek?)null), BoardSetting.Parse(settings.Boards[0].KeptAs(DateTimeOffset.UnixEpoch)));
    }

    /// <summary>
    /// Passes its text straight to Parse, since With can only produce valid JSON. The failure must
    /// surface as a SettingsException, not as the JSON reader's own exception.
    /// </summary>
    [Fact]
    public void A_file_that_is_not_json_is_named_as_such()
        => Assert.Contains("not valid JSON", Assert.Throws<SettingsException>(() => GameSettings.Parse("{nope")).Message, StringComparison.Ordinal);
}
