using System.Diagnostics;
using Verbelle.Platform;

namespace Verbelle.Desktop.Os;

/// <summary>
/// Opens store pages in the player's browser. Only https addresses on the configured store host
/// are opened, and the address is passed as a single argument, never through a shell.
/// The BROWSER variable (a command that takes the address) wins over the desktop's opener.
/// </summary>
public sealed class UrlLauncher(string allowedHost, IDebugLog log, Func<string, string?> environment) : IUrlOpener
{
    public void Open(string url)
    {
        if (!IsAllowed(url))
        {
            log.LogWarning($"Not opening {url}: only https pages on {allowedHost} are opened");
            return;
        }
        var start = Opener(url);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.LogWarning($"Could not open {url}: {e.Message}");
        }
    }

    public bool IsAllowed(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && uri.Scheme == Uri.UriSchemeHttps
            && string.Equals(uri.Host, allowedHost, StringComparison.OrdinalIgnoreCase)
            && uri.IsDefaultPort
            && string.IsNullOrEmpty(uri.UserInfo);

    private ProcessStartInfo Opener(string url)
    {
        var browser = environment("BROWSER")?.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        if (!string.IsNullOrEmpty(browser))
            return WithArgument(browser, url);
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(url) { UseShellExecute = true };
        return WithArgument(OperatingSystem.IsMacOS() ? "open" : "xdg-open", url);
    }

    private static ProcessStartInfo WithArgument(string program, string url)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }
}
