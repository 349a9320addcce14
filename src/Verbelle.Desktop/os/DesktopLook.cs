/*
 * Builds preferences from GTK_THEME and from the desktop's settings, asked for by running
 * gsettings once per key. Setting gives null when it gets no answer, which matches neither "true"
 * nor "false", so an unanswered question turns nothing on.
 */
using System.Diagnostics;
using Verbelle.Settings;

namespace Verbelle.Desktop.Os;

/// <summary>What the desktop says about contrast and motion, as the first launch's preferences.</summary>
internal static class DesktopLook
{
    public static Preferences Defaults(Func<string, string?> environment)
    {
        var theme = environment("GTK_THEME") ?? "";
        // A matching theme name settles it without starting a process.
        var highContrast = theme.Contains("HighContrast", StringComparison.OrdinalIgnoreCase)
            || Setting("org.gnome.desktop.a11y.interface", "high-contrast") == "true";
        var reducedMotion = Setting("org.gnome.desktop.interface", "enable-animations") == "false";
        return new Preferences { HighContrast = highContrast, ReducedMotion = reducedMotion };
    }

    private static string? Setting(string schema, string key)
    {
        try
        {
            var info = new ProcessStartInfo("gsettings") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "get", schema, key })
                info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            // Reading starts before the wait, so a full output pipe cannot hold the process up.
            var read = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(1000))
            {
                p.Kill();
                return null;
            }
            // Trim removes the line end, which would defeat the comparisons in Defaults.
            return p.ExitCode == 0 ? read.GetAwaiter().GetResult().Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
