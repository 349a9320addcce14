using System.Net;

namespace Verbelle.Settings;

/// <summary>
/// The address of an online games server the game reports to. Secrets travel to it, so it must
/// be https, or plain http only to this machine's loopback (for development and tests).
/// </summary>
public static class GamesServerAddress
{
    public const string Setting = "gamesServer";
    public const string Option = "--games-server";
    public const string EnvironmentVariable = "VERBELLE_GAMES_SERVER";

    /// <summary>
    /// The server's base address, normalised (no trailing '/', no query), or null for an empty
    /// value, which means this machine's own games service. A bad one throws naming <paramref name="source"/>.
    /// </summary>
    public static Uri? Check(string? value, string source)
    {
        if (string.IsNullOrWhiteSpace(value))
            return null;
        var text = value.Trim();
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http") || uri.Host.Length == 0)
            throw new ArgumentException($"{source} must be an https:// address (or http:// to this machine), not '{value}'");
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new ArgumentException($"{source} must be a plain server address, without a user, query or fragment, not '{value}'");
        if (uri.Scheme == "http" && !IsLoopback(uri))
            throw new ArgumentException($"{source} must use https:// unless the server is on this machine (127.0.0.1, ::1 or localhost), not '{value}'");
        return new Uri(uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/");
    }

    /// <summary>The address as the game keeps it to tell one server's players from another's.</summary>
    public static string Key(Uri server) => server.AbsoluteUri.TrimEnd('/');

    private static bool IsLoopback(Uri uri)
        => uri.IsLoopback && (uri.HostNameType != UriHostNameType.Dns || uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
