using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Verbelle.Server.Configuration;

namespace Verbelle.Server.Operators;

/// <summary>
/// Where the operator's listener is, and the SHA-256 of its token: the token itself is read once,
/// hashed, and not kept. Without --admin-urls there is no listener (the shell still works on the database).
/// </summary>
public sealed record OperatorOptions(IReadOnlyList<string> Urls, byte[]? TokenHash)
{
    /// <summary>The shortest token taken: a token an attacker could guess opens every player's data.</summary>
    public const int MinTokenLength = 24;

    public static OperatorOptions Read(IConfiguration config)
    {
        var given = config["admin-urls"];
        if (string.IsNullOrWhiteSpace(given))
            return new OperatorOptions([], null);
        var urls = given.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(Url).ToList();
        return new OperatorOptions(urls, SHA256.HashData(Encoding.UTF8.GetBytes(Token(config))));
    }

    // A bare port is one on loopback; anything but plain HTTP on a loopback address is refused:
    // the operator's side is reached from the machine itself, or through an SSH tunnel to it.
    private static string Url(string given)
    {
        if (int.TryParse(given, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 0 and <= 65535)
            return $"http://127.0.0.1:{port}";
        if (Uri.TryCreate(given, UriKind.Absolute, out var uri) && uri.Scheme == "http"
            && (uri.Host == "localhost" || IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address)))
            return given;
        throw new StartupException($"--admin-urls takes a port or an http:// address on loopback (such as http://127.0.0.1:5181), not '{given}': reach it from elsewhere through an SSH tunnel");
    }

    private static string Token(IConfiguration config)
    {
        string token;
        if (config["admin-token-file"] is { Length: > 0 } file)
        {
            try
            {
                token = File.ReadAllText(file).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupException($"cannot read the operator token from {file}: {e.Message}");
            }
        }
        else
        {
            token = (config["ADMIN_TOKEN"] ?? "").Trim();
            if (token.Length == 0)
                throw new StartupException("--admin-urls needs an operator token: --admin-token-file FILE, or VERBELLE_ADMIN_TOKEN (make one with: openssl rand -base64 32)");
        }
        if (token.Length < MinTokenLength)
            throw new StartupException($"the operator token must be at least {MinTokenLength} characters (make one with: openssl rand -base64 32)");
        return token;
    }
}
