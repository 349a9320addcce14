using System.Diagnostics;
using System.Runtime.Versioning;

namespace Verbelle.Tests.Support;

/// <summary>
/// Runs a program as an ordinary user, so file modes hold: root reads and writes any file
/// whatever its mode, and CI runs as root. There it drops to nobody with setpriv.
/// </summary>
internal static class Unprivileged
{
    public const int Nobody = 65534;

    public static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    /// <summary>Makes a folder that the ordinary user can work in.</summary>
    [UnsupportedOSPlatform("windows")]
    public static void OpenUp(string folder)
        => File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);

    public static string Run(string program, params string[] args)
    {
        var required = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("VERBELLE_REQUIRE_WINDOW"));
        if (IsRoot && !Tools.OnPath("setpriv"))
        {
            if (required)
                throw new InvalidOperationException("running as root needs setpriv to test file modes");
            Skip.If(true, "as root without setpriv, file modes cannot be tested");
        }
        var info = new ProcessStartInfo(IsRoot ? "setpriv" : program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (IsRoot)
        {
            foreach (var a in new[] { $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", program })
                info.ArgumentList.Add(a);
        }
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // nobody has no home: give the runtime somewhere harmless to look.
        info.Environment["HOME"] = Path.GetTempPath();
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the unprivileged program did not finish");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}");
        return output.Trim();
    }
}
