using Verbelle.Platform;
using Verbelle.Settings;

namespace Verbelle.Desktop.Os;

/// <summary>
/// The preferences of this machine, in <c>preferences.json</c> in the data folder, beside the save
/// but apart from it. A file the game cannot read is left as it is and the defaults are used,
/// with one line in the log; the next change writes a good file over it.
/// </summary>
public sealed class PreferencesFile(string folder, IDebugLog log) : IPreferenceStore
{
    public const string FileName = "preferences.json";

    public string Path { get; } = System.IO.Path.Combine(folder, FileName);

    /// <summary>The saved preferences; <paramref name="firstLaunch"/> gives the defaults when there are none yet.</summary>
    public Preferences Load(Func<Preferences>? firstLaunch = null)
    {
        string text;
        try
        {
            if (!File.Exists(Path))
                return firstLaunch?.Invoke() ?? new Preferences();
            text = File.ReadAllText(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"Preferences in {Path} could not be read ({e.Message}); using the defaults");
            return new Preferences();
        }
        try
        {
            return Preferences.FromJson(text);
        }
        catch (FormatException e)
        {
            log.Log($"Preferences in {Path} could not be read ({e.Message}); using the defaults");
            return new Preferences();
        }
    }

    public void Save(Preferences preferences)
    {
        // Written beside and moved over, so a crash mid-write never leaves half a file.
        var temp = Path + ".tmp";
        try
        {
            File.WriteAllText(temp, preferences.ToJson());
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"Preferences could not be saved in {Path}: {e.Message}");
        }
    }
}
