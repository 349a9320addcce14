using System.Diagnostics;
using Verbelle.Platform;

namespace Verbelle.Desktop.Os;

/// <summary>
/// Opens store pages in the player's browser. Only https addresses on the configured store host
/// are opened, and the address is passed as a single argument, never through a shell.
/// The BROWSER variable (a command that takes the address) wins over the desktop's opener. The
/// opener's own output is dropped; when it cannot open the page, <see cref="Failed"/> says so,
/// for the window to show.
/// </summary>
public sealed class UrlLauncher(string allowedHost, IDebugLog log, Func<string, string?> environment) : IUrlOpener
{
    /// <summary>An opener that has not failed by then is taken to have opened the page (it may be the browser itself, still running).</summary>
    private static readonly TimeSpan FailureWindow = TimeSpan.FromSeconds(10);

    public const string CannotOpen = "The page could not be opened: no web browser answered";

    /// <summary>A page could not be opened: the text for the player, and the page's address for them to copy. Raised on any thread.</summary>
    public event Action<string, string>? Failed;

    public void Open(string url)
    {
        if (!IsAllowed(url))
        {
            log.LogWarning($"Not opening {url}: only https pages on {allowedHost} are opened");
            return;
        }
        var start = Opener(url);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // The exception's own words name the working folder, of no use to anyone: say what to do.
            Fail(url, Missing(start.FileName));
            return;
        }
        _ = Watch(process, url);
    }

    // The opener's output goes nowhere the player sees; its exit says whether the page opened.
    private async Task Watch(Process process, string url)
    {
        using (process)
        {
            var output = process.StartInfo.RedirectStandardOutput ? process.StandardOutput.BaseStream.CopyToAsync(Stream.Null) : Task.CompletedTask;
            var errors = process.StartInfo.RedirectStandardError ? process.StandardError.BaseStream.CopyToAsync(Stream.Null) : Task.CompletedTask;
            using var timeout = new CancellationTokenSource(FailureWindow);
            try
            {
                await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return; // still running: a browser that took the page
            }
            if (process.ExitCode != 0)
                Fail(url, $"{process.StartInfo.FileName} ended with exit code {process.ExitCode}");
            await Task.WhenAny(Task.WhenAll(output, errors), Task.Delay(200)).ConfigureAwait(false);
        }
    }

    private void Fail(string url, string why)
    {
        log.LogWarning($"Could not open {url}: {why}");
        Failed?.Invoke(CannotOpen, url);
    }

    /// <summary>Why an opener could not be started, and what to install or set instead.</summary>
    public static string Missing(string program) => program switch
    {
        "xdg-open" => "xdg-open could not be started (install xdg-utils, or set BROWSER to your web browser)",
        "open" => "open could not be started (set BROWSER to your web browser)",
        _ when OperatingSystem.IsWindows() && program.Contains("://", StringComparison.Ordinal) => "Windows has no web browser set for https pages",
        _ => $"{program} could not be started (check BROWSER, or install a web browser)",
    };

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
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(url);
        return info;
    }
}
