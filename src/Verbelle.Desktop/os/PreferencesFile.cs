using Verbelle.Platform;
using Verbelle.Settings;

namespace Verbelle.Desktop.Os;

/// <summary>
/// The preferences of this machine, in <c>preferences.json</c> in the data folder, beside the save
/// but apart from it. A file the game cannot read is never written over: the defaults are used,
/// with one line in the log, and before the first change is written the file is kept aside under
/// a dated name (the log says where). A volume or keys that cannot be used take their defaults
/// alone, and the file is kept aside in the same way. A link is written through to the file it points at.
/// </summary>
public sealed class PreferencesFile(string folder, IDebugLog log, TimeProvider? clock = null) : IPreferenceStore
{
    public const string FileName = "preferences.json";

    /// <summary>Far more than any preferences file; a larger one is not ours.</summary>
    private const int MostBytes = 64 * 1024;

    private bool _unreadable;

    public string Path { get; } = System.IO.Path.Combine(folder, FileName);

    /// <summary>The saved preferences; <paramref name="firstLaunch"/> gives the defaults when there are none yet.</summary>
    public Preferences Load(Func<Preferences>? firstLaunch = null)
    {
        try
        {
            // Never a pipe or a device: opening one waits, and reading /dev/zero never ends.
            var text = PlainFile.ReadSmallText(Path, MostBytes);
            if (text is null)
                return firstLaunch?.Invoke() ?? new Preferences();
            var problems = new List<string>();
            var read = Preferences.FromJson(text, problems);
            if (problems.Count > 0)
            {
                // The rest is kept; the file as it was is kept aside before the first change is written.
                _unreadable = true;
                log.LogWarning($"Preferences in {Path}: {string.Join("; ", problems)}; using the defaults for those");
            }
            return read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            _unreadable = true;
            log.LogWarning($"Preferences in {Path} could not be read ({e.Message.TrimEnd('.')}); using the defaults");
            return new Preferences();
        }
    }

    public void Save(Preferences preferences)
    {
        try
        {
            if (_unreadable && !KeepUnreadableAside())
                return;
            _unreadable = false;
            // Written beside what the name points at and moved over it, so a crash mid-write never
            // leaves half a file, and a link stays a link.
            var target = PlainFile.Target(Path);
            var temp = target + ".tmp";
            File.WriteAllText(temp, preferences.ToJson());
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning($"Preferences could not be saved in {Path}: {e.Message}");
        }
    }

    // A file that could not be read is the player's (edited by hand, perhaps): kept under a dated
    // name before anything is written in its place. False when it could not be kept.
    private bool KeepUnreadableAside()
    {
        var target = PlainFile.Target(Path);
        var kind = PlainFile.Kind(target);
        if (kind == PlainFile.FileKind.Missing && !File.Exists(Path))
            return true; // gone since: nothing to keep
        var aside = $"{Path}.unreadable-{(clock ?? TimeProvider.System).GetLocalNow():yyyyMMdd-HHmmss}";
        if (kind == PlainFile.FileKind.Regular)
            File.Copy(target, aside, overwrite: false); // a linked file keeps its place; its content is kept
        else
            File.Move(Path, aside); // a pipe, device or folder under the name: only the name moves
        log.LogWarning($"The preferences file that could not be read is kept as {aside}");
        return true;
    }
}
