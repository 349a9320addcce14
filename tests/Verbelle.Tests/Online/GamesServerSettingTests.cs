/*
 * Checks which addresses the gamesServer setting accepts, and which source of it wins when several
 * give one. The first theory edits the settings file that lies beside the tests and parses it
 * again, so a case differs from a working file in that one value. The other tests call
 * GamesServerChoice.Apply with a lambda as the environment lookup, so the result does not depend
 * on the variables of the machine running them.
 */
using System.Text.Json.Nodes;
using Verbelle.Desktop.Os;
using Verbelle.Settings;

namespace Verbelle.Tests.Online;

public class GamesServerSettingTests
{
    private static GameSettings Parse(string? value)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName)))!.AsObject();
        // Null takes the key out altogether, while an empty string leaves the key with an empty
        // value. The parser must read both as no server.
        if (value is null)
            root.Remove("gamesServer");
        else
            root["gamesServer"] = value;
        return GameSettings.Parse(root.ToJsonString());
    }

    [Theory]
    [InlineData(null, null)] // a settings file from before the setting
    [InlineData("", null)]
    [InlineData("https://games.example.com", "https://games.example.com/")]
    [InlineData("https://games.example.com:8443/verbelle/", "https://games.example.com:8443/verbelle/")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("http://[::1]:5080", "http://[::1]:5080/")]
    [InlineData("http://localhost:5080", "http://localhost:5080/")]
    [InlineData("http://127.3.4.5", "http://127.3.4.5/")]
    [InlineData("http://games.example.com", "setting 'gamesServer' must use https:// unless the server is on this machine")]
    [InlineData("http://10.0.0.2:5080", "setting 'gamesServer' must use https:// unless")]
    [InlineData("http://localhost.example.com", "setting 'gamesServer' must use https:// unless")]
    [InlineData("ftp://games.example.com", "setting 'gamesServer' must be an https:// address")]
    [InlineData("games.example.com", "setting 'gamesServer' must be an https:// address")]
    [InlineData("https://user:pw@games.example.com", "setting 'gamesServer' must be a plain server address")]
    [InlineData("https://games.example.com/?key=1", "setting 'gamesServer' must be a plain server address")]
    public void The_server_setting_takes_https_or_http_to_this_machine_only(string? value, string? expected)
    {
        if (expected is null || expected.StartsWith("http", StringComparison.Ordinal))
        {
            Assert.Equal(expected, Parse(value).GamesServer?.AbsoluteUri);
            return;
        }
        var e = Assert.Throws<SettingsException>(() => Parse(value));
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, null, "https://file.example.com/")]
    [InlineData(null, "https://env.example.com", "https://env.example.com/")]
    [InlineData(null, "  ", "https://file.example.com/")]
    [InlineData("https://option.example.com", "https://env.example.com", "https://option.example.com/")]
    [InlineData("", "https://env.example.com", null)] // an empty option asks for this machine's service
    public void The_option_wins_over_the_environment_which_wins_over_the_file(string? option, string? environment, string? chosen)
    {
        var file = GameSettings.Placeholders() with { GamesServer = new Uri("https://file.example.com/") };
        // The lookup answers to one name only, so asking for another variable would make the
        // environment cases fail. A blank variable counts as unset and falls through to the file,
        // but an empty option is a choice and gives null.
        var settings = GamesServerChoice.Apply(file, option, name => name == "VERBELLE_GAMES_SERVER" ? environment : null);
        Assert.Equal(chosen, settings.GamesServer?.AbsoluteUri);
    }

    [Fact]
    public void A_bad_server_from_the_environment_is_named_by_its_variable()
    {
        var e = Assert.Throws<SettingsException>(() => GamesServerChoice.Apply(GameSettings.Placeholders(), null, _ => "http://games.example.com"));
        Assert.StartsWith("VERBELLE_GAMES_SERVER must use https://", e.Message, StringComparison.Ordinal);
    }
}
