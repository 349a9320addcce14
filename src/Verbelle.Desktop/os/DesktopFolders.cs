namespace Verbelle.Desktop.Os;

/// <summary>
/// Where the game keeps things, as the desktop expects: the save and data files in the data
/// folder; on Linux and its kin the log in the state folder (<c>$XDG_STATE_HOME/Verbelle</c>, or
/// <c>~/.local/state/Verbelle</c>) and the second-launch socket in the session's runtime folder
/// (<c>$XDG_RUNTIME_DIR/Verbelle</c>, the data folder where there is none). A data folder chosen
/// with --data-dir or VERBELLE_DATA_DIR keeps everything, as does Windows' %LOCALAPPDATA%\Verbelle.
/// </summary>
public sealed record DesktopFolders(string Data, string Logs, string Sockets)
{
    public static DesktopFolders Resolve(string? dataDirOption, Func<string, string?> environment)
    {
        var data = DataFolder.Resolve(dataDirOption, environment);
        var chosen = dataDirOption is not null || !string.IsNullOrWhiteSpace(environment(DataFolder.EnvironmentVariable));
        if (chosen || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return new DesktopFolders(data, data, data);
        var state = Absolute(environment("XDG_STATE_HOME"))
            ?? (Absolute(environment("HOME")) is { } home ? Path.Combine(home, ".local", "state") : null);
        var runtime = Absolute(environment("XDG_RUNTIME_DIR")) is { } r && Directory.Exists(r) ? Path.Combine(r, "Verbelle") : null;
        return new DesktopFolders(data, state is null ? data : Path.Combine(state, "Verbelle"), runtime ?? data);
    }

    // The base-directory convention: a relative path in these variables is to be ignored.
    private static string? Absolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) ? Path.GetFullPath(path) : null;
}
