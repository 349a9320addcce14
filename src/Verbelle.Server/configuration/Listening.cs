using System.Net;

namespace Verbelle.Server.Configuration;

/// <summary>
/// Plain HTTP only where nobody else can listen in: on a loopback address. Anywhere else the
/// server speaks HTTPS with a certificate, or plain HTTP behind a proxy that the operator says
/// terminates TLS in front of it.
/// </summary>
public static class Listening
{
    /// <summary>Why the configured addresses cannot be served; null when they can.</summary>
    public static string? Problem(IConfiguration config, bool behindProxy)
    {
        var hasDefaultCertificate = HasCertificate(config.GetSection("Kestrel:Certificates:Default"));
        // These addresses can only use the default certificate; an endpoint below may also bring
        // its own.
        var urls = (config["urls"] ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(u => (Url: u, Certificate: hasDefaultCertificate)).ToList();
        foreach (var endpoint in config.GetSection("Kestrel:Endpoints").GetChildren())
        {
            if (endpoint["Url"] is { } url)
                urls.Add((url, hasDefaultCertificate || HasCertificate(endpoint.GetSection("Certificate"))));
        }
        foreach (var (url, certificate) in urls)
        {
            if (!TryParse(url, out var scheme, out var host))
                return $"cannot read the address '{url}': use a form such as http://127.0.0.1:5180 or https://0.0.0.0:443";
            if (scheme == "https")
            {
                if (!certificate)
                    return $"{url} needs a certificate: set Kestrel:Certificates:Default:Path (and :KeyPath or :Password)";
                continue;
            }
            // The proxy flag lifts the loopback rule for every plain address at once.
            if (!IsLoopback(host) && !behindProxy)
                return $"refusing plain HTTP on {url}, which is not a loopback address: serve https with a certificate "
                    + "(Kestrel:Certificates:Default:Path), or pass --behind-proxy when a proxy in front of it terminates TLS";
        }
        return null;
    }

    /// <summary>True when every address is a loopback one and no proxy is in front: a server nobody else can reach.</summary>
    public static bool OnlyLoopback(IConfiguration config, bool behindProxy)
        => !behindProxy
            && (config["urls"] ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Concat(config.GetSection("Kestrel:Endpoints").GetChildren().Select(e => e["Url"] ?? ""))
                .All(u => TryParse(u, out _, out var host) && IsLoopback(host));

    /// <summary>
    /// Tells only that a certificate is named, by file or by store subject, not that it can be
    /// loaded.
    /// </summary>
    private static bool HasCertificate(IConfigurationSection section)
        => !string.IsNullOrEmpty(section["Path"]) || !string.IsNullOrEmpty(section["Subject"]);

    private static bool TryParse(string url, out string scheme, out string host)
    {
        scheme = host = "";
        var at = url.IndexOf("://", StringComparison.Ordinal);
        if (at <= 0)
            return false;
        scheme = url[..at].ToLowerInvariant();
        if (scheme is not ("http" or "https"))
            return false;
        var rest = url[(at + 3)..];
        var slash = rest.IndexOf('/');
        if (slash >= 0)
            rest = rest[..slash];
        // An IPv6 host holds colons itself, so its end is found by the bracket and not by the last
        // colon.
        if (rest.StartsWith('['))
        {
            var close = rest.IndexOf(']');
            if (close < 0)
                return false;
            host = rest[1..close];
        }
        else
        {
            var colon = rest.LastIndexOf(':');
            host = colon >= 0 ? rest[..colon] : rest;
        }
        return host.Length > 0;
    }

    /// <summary>
    /// Names other than localhost are not resolved, so they count as reachable from outside, as do
    /// "*" and 0.0.0.0.
    /// </summary>
    private static bool IsLoopback(string host)
        => host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address);
}
