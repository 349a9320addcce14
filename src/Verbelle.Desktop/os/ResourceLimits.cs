using System.Runtime.InteropServices;

namespace Verbelle.Desktop.Os;

/// <summary>
/// The session's limits on open files and address space (<c>ulimit -n</c>, <c>ulimit -v</c>), met
/// before anything is opened: the soft file limit is raised as far as the hard one allows, and a
/// limit the game cannot play within is one plain message rather than a crash deep in a library.
/// The floors are what a framework-dependent build with the software GL was measured to need
/// (120 files worked and 112 did not; 12,000,000 KiB of address space worked and 10,000,000 did not).
/// </summary>
internal static partial class ResourceLimits
{
    public const ulong FewestFiles = 128;
    public const ulong LeastAddressSpace = 12_000_000UL * 1024;
    private const int OpenFiles = 7; // RLIMIT_NOFILE
    private const int AddressSpace = 9; // RLIMIT_AS
    private const ulong Unlimited = ulong.MaxValue;

    /// <summary>Raises the soft file limit where it can; the message to stop with when a limit is too low, else null.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            if (getrlimit(OpenFiles, out var files) == 0 && files.Soft < files.Hard)
            {
                // Raised for this process only, as far as a desktop's own default usually is.
                var raised = files with { Soft = Math.Min(files.Hard, 4096) };
                if (raised.Soft > files.Soft && setrlimit(OpenFiles, in raised) == 0)
                    files = raised;
            }
            return Check(getrlimit(OpenFiles, out files) == 0 ? files.Soft : Unlimited, getrlimit(AddressSpace, out var space) == 0 ? space.Soft : Unlimited);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The message for limits the game cannot play within, or null.</summary>
    public static string? Check(ulong files, ulong addressSpace)
    {
        if (files < FewestFiles)
            return $"this session allows {files} open files, and the game needs {FewestFiles}: raise the limit (ulimit -n {FewestFiles}) and start it again";
        if (addressSpace != Unlimited && addressSpace < LeastAddressSpace)
            return $"this session allows {addressSpace / 1024} KiB of address space, and the game needs {LeastAddressSpace / 1024}: raise the limit (ulimit -v {LeastAddressSpace / 1024}, or unlimited) and start it again";
        return null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private record struct Limit(ulong Soft, ulong Hard);

#pragma warning disable IDE1006 // the C library's own names
    [LibraryImport("libc.so.6")] private static partial int getrlimit(int resource, out Limit limit);
    [LibraryImport("libc.so.6")] private static partial int setrlimit(int resource, in Limit limit);
#pragma warning restore IDE1006
}
