using System.Runtime;
using System.Runtime.CompilerServices;

namespace Verbelle.Desktop.Os;

/// <summary>
/// Has the runtime note, in the data folder, the methods it compiles from here on, and compile
/// those on a spare core at the next start while the window opens, so the first frame finds them
/// ready. Ahead-of-time compiled code can only come precompiled for generic types over the game's
/// own value types (its dictionaries and lists) in a native build; the framework-dependent build
/// compiled several hundred such methods on the main thread before its first frame. A native
/// build compiles nothing at run time and so notes nothing.
/// </summary>
internal static class StartupCompiling
{
    /// <summary>The runtime's own record; rewritten as each run ends, and ignored when unreadable.</summary>
    public const string FileName = "startup.jitprofile";

    /// <summary>
    /// Starts noting and, when a record is there, compiling ahead; call only from the copy that
    /// holds <paramref name="folder"/>, so no other overwrites it. A folder the game has not run
    /// in yet starts from the record that came beside the game, if one did (made by a run of the
    /// same build), so the first launch compiles ahead as the next ones do.
    /// </summary>
    public static void Begin(string folder)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled)
            return;
        var kept = Path.Combine(folder, FileName);
        var shipped = Path.Combine(AppContext.BaseDirectory, FileName);
        try
        {
            if (!File.Exists(kept) && File.Exists(shipped))
                File.Copy(shipped, kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Compiled as it comes this once; the run's own record is kept at its end.
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }
}
