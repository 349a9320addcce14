/*
 * Checks which folders the game uses for its save, log and second-launch socket, at three depths.
 * The first test calls DesktopFolders.Resolve with made-up variables and compares the three paths
 * it returns. The second attaches a FileDebugLog to a new folder while an older log lies
 * elsewhere, then looks at which files exist and what the new log says. The third starts the real
 * game, waits for its socket, answers once and quits before it examines the files left behind. The
 * paths these tests create lie under one TempFolder, which Dispose releases.
 */
using System.Runtime.Versioning;
using System.Text;
using Verbelle.Desktop.Os;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

/// <summary>Where the save, the log and the second-launch socket go: where the desktop's conventions put them.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class DesktopFoldersTests : IDisposable
{
    private readonly TempFolder _folder = TempFolder.Create("verbelle-folders-");

    public void Dispose() => _folder.Dispose();

    // The base-directory convention: state and runtime folders from their variables when absolute,
    // the state folder under HOME otherwise, the data folder where there is no runtime folder; a
    // folder the player chose keeps everything.
    [Theory]
    [InlineData(null, null, "/s", "/h", true, "{data}", "/s/Verbelle", "{run}/Verbelle")]
    [InlineData(null, null, null, "/h", true, "{data}", "/h/.local/state/Verbelle", "{run}/Verbelle")]
    [InlineData(null, null, "relative", "/h", false, "{data}", "/h/.local/state/Verbelle", "{data}")]
    [InlineData(null, null, "/s", "/h", false, "{data}", "/s/Verbelle", "{data}")]
    [InlineData("/chosen", null, "/s", "/h", true, "/chosen", "/chosen", "/chosen")]
    [InlineData(null, "/variable", "/s", "/h", true, "/variable", "/variable", "/variable")]
    public void Each_kind_of_file_goes_where_the_desktop_expects_it(string? option, string? variable, string? state, string? home, bool runtimeDir, string data, string logs, string sockets)
    {
        Skip.If(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), "the conventions of Linux desktops");
        // This folder has to exist for the rows with runtimeDir true. The other rows name
        // "missing", which is never created, and there the socket is expected in the data folder
        // instead.
        var run = Path.Combine(_folder.Path, "run");
        Directory.CreateDirectory(run);
        var xdgData = Path.Combine(_folder.Path, "share");
        // Resolve reads variables only through the lookup passed to it, so these entries stand in
        // for the process's own environment. A name that is not listed comes back as null, the
        // same as an unset one.
        var environment = new Dictionary<string, string?>
        {
            ["VERBELLE_DATA_DIR"] = variable,
            ["XDG_STATE_HOME"] = state,
            ["HOME"] = home,
            ["XDG_RUNTIME_DIR"] = runtimeDir ? run : Path.Combine(_folder.Path, "missing"),
            ["XDG_DATA_HOME"] = xdgData,
        };
        var folders = DesktopFolders.Resolve(option, name => environment.GetValueOrDefault(name));
        // The rows cannot know the temporary paths, so they carry marks that are filled in here:
        // "{run}/Verbelle" becomes the run folder with /Verbelle after it. "{data}" takes the data
        // folder Resolve returned, so a row with it in the sockets column asks that sockets and
        // data share one folder.
        string Expand(string p) => p.Replace("{run}", run, StringComparison.Ordinal).Replace("{data}", folders.Data, StringComparison.Ordinal);
        Assert.Equal((Expand(data), Expand(logs), Expand(sockets)), (folders.Data, folders.Logs, folders.Sockets));
    }

    // A log left beside the save by an earlier version moves in with the new one, and is never lost.
    [Theory]
    [InlineData(false, false, "verbelle.log", "the one in {old} was moved here as verbelle.log")]
    [InlineData(true, false, "verbelle.log.earlier", "the one in {old} was moved here as verbelle.log.earlier")]
    [InlineData(true, true, null, "an earlier one is still at {old}/verbelle.log")]
    public void A_log_left_beside_the_save_is_moved_in_once_or_pointed_to(bool newThere, bool earlierThere, string? movedAs, string said)
    {
        var old = Path.Combine(_folder.Path, "data");
        var logs = Path.Combine(_folder.Path, "state", "Verbelle");
        Directory.CreateDirectory(old);
        File.WriteAllText(Path.Combine(old, FileDebugLog.FileName), "from before\n");
        // This branch also creates the new log folder, which the next branch writes into without
        // creating it. A row with earlierThere true therefore needs newThere true as well.
        if (newThere)
        {
            Directory.CreateDirectory(logs);
            File.WriteAllText(Path.Combine(logs, FileDebugLog.FileName), "new\n");
        }
        if (earlierThere)
            File.WriteAllText(Path.Combine(logs, FileDebugLog.FileName + ".earlier"), "earlier\n");
        // The log is closed at the end of this block, before its files are read. Both output
        // streams are replaced so that nothing reaches the test run's own terminal.
        using (var log = new FileDebugLog(standardOutput: new MemoryStream(), standardError: new MemoryStream()))
            log.AttachFile(logs, earlierFolder: old);

        // The old file may remain only when both names in the new folder are taken, which is the
        // row where movedAs is null. In the first row the moved file becomes the current log and
        // new lines follow the old ones, so its content is compared by its beginning.
        Assert.Equal(movedAs is null, File.Exists(Path.Combine(old, FileDebugLog.FileName)));
        if (movedAs is not null)
            Assert.StartsWith("from before", File.ReadAllText(Path.Combine(logs, movedAs)), StringComparison.Ordinal);
        // Each line starts with the time it was written, which differs from run to run. With that
        // removed, the notice can be compared as a whole line.
        var lines = File.ReadAllLines(Path.Combine(logs, FileDebugLog.FileName)).Select(LogFile.WithoutTime);
        Assert.Contains($"The log now lives in {logs}; " + said.Replace("{old}", old, StringComparison.Ordinal), lines);
    }

    [SkippableFact]
    public void Started_without_a_data_folder_the_game_keeps_its_log_and_socket_where_the_desktop_expects_them()
    {
        using var display = RealWindow.Start();
        var home = Path.Combine(_folder.Path, "home");
        var run = Path.Combine(_folder.Path, "run");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(run);
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = Path.Combine(home, "share"),
            ["XDG_STATE_HOME"] = Path.Combine(home, "state"),
            ["XDG_RUNTIME_DIR"] = run,
            ["VERBELLE_DATA_DIR"] = "",
        };
        var data = Path.Combine(home, "share", "Verbelle");
        // The launch channel's file is expected one level down, in a Verbelle folder that the test
        // does not create, so the game has to make it.
        var socket = Path.Combine(run, "Verbelle", LaunchChannel.FileName);
        using var game = display.StartGameInDesktopFolders(_folder.Path, new StringBuilder(), environment);
        var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
        Assert.True(RealWindow.Until(() => File.Exists(socket)), "no socket in the runtime folder");
        // Read, write and execute for the owner and nothing for group or others is mode 700, so
        // other ordinary users cannot reach the socket through this folder.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(socket)!));
        // The folder passed here is the one where the log is expected, as the log and the save are
        // apart in this test.
        display.Answer(window, "s", Path.Combine(home, "state", "Verbelle"));
        display.Chord(window, "ctrl", "q");
        // The checks below depend on the process having ended: the socket is expected to be gone
        // only after a normal exit, and the save is looked for once the game has finished with it.
        Assert.True(game.WaitForExit(10_000));

        Assert.True(File.Exists(Path.Combine(data, "progress.db")), "the save is not in the data folder");
        Assert.False(File.Exists(Path.Combine(data, FileDebugLog.FileName)), "the log is still beside the save");
        Assert.Contains(LogFile.Lines(Path.Combine(home, "state", "Verbelle")), l => l.StartsWith("Verbelle ", StringComparison.Ordinal));
        Assert.False(File.Exists(socket), "the socket was left behind");
    }
}
