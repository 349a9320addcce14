using Verbelle.Settings;

namespace Verbelle.Desktop.Os;

/// <summary>Which games server the game reports to: --games-server, then VERBELLE_GAMES_SERVER, then the settings file.</summary>
public static class GamesServerChoice
{
    /// <summary>The settings with the option's or the environment's server in place; a bad one throws <see cref="SettingsException"/> naming where it came from.</summary>
    public static GameSettings Apply(GameSettings settings, string? option, Func<string, string?> environment)
    {
        var (value, source) = option is not null
            ? (option, GamesServerAddress.Option)
            : (environment(GamesServerAddress.EnvironmentVariable), GamesServerAddress.EnvironmentVariable);
        // An empty option asks for this machine's service; an empty variable is as good as unset.
        if (option is null && string.IsNullOrWhiteSpace(value))
            return settings;
        try
        {
            return settings with { GamesServer = GamesServerAddress.Check(value, source) };
        }
        catch (ArgumentException e)
        {
            throw new SettingsException(e.Message);
        }
    }
}
