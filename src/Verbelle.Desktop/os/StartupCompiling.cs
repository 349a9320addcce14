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

    /// <summary>Starts noting and, when a record is there, compiling ahead; call only from the copy that holds <paramref name="folder"/>, so no other overwrites it.</summary>
    public static void Begin(string folder)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled)
            return;
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }
}
