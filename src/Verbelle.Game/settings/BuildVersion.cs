using System.Reflection;

namespace Verbelle.Settings;

/// <summary>
/// The game's version, as the build stamped it (Directory.Build.props, or release/build's
/// VERSION): every assembly of the game carries the same one.
/// </summary>
public static class BuildVersion
{
    public static string Text { get; } =
        typeof(BuildVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The name and version, as the log's first line, --version and the options panel show them.</summary>
    public static string Heading => $"Verbelle {Text}";
}
