using System.Runtime.InteropServices;

namespace Verbelle.Desktop.Host;

/// <summary>The GL's own entry points that Raylib does not wrap, looked up by name through GLX.</summary>
internal static partial class GlFunctions
{
    /// <summary>The entry point named, or 0 where it cannot be found (another system, or a GL without it).</summary>
    public static nint Find(string name)
    {
        if (!OperatingSystem.IsLinux())
            return 0;
        try
        {
            return glXGetProcAddressARB(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint glXGetProcAddressARB(string name);
}
