using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Verbelle.Server.Configuration;

/// <summary>
/// How many connections the server holds at once, in all and from one address, so that a flood
/// of connections that never finish a request costs bounded memory and file descriptors, and the
/// server keeps answering everyone else.
/// </summary>
public static class ConnectionLimits
{
    /// <summary>Connections held at once unless <c>Kestrel:Limits:MaxConcurrentConnections</c> says otherwise (and the open-file limit allows).</summary>
    public const int DefaultMax = 8192;

    /// <summary>Connections from one address unless <c>Connections:PerAddress</c> says otherwise; none behind a proxy, where every connection is the proxy's.</summary>
    public const int DefaultPerAddress = 128;

    /// <summary>File descriptors kept back from connections: the database's pool, the log, the runtime's own.</summary>
    public const int Reserved = 512;

    /// <summary>
    /// Binds <c>Kestrel:Limits</c> from the configuration (Kestrel reads its endpoints and
    /// certificates from there, but not its limits), then fills in our defaults and checks the
    /// cap against the open-file limit. Returns the per-address limit, or 0 for none.
    /// </summary>
    public static int Apply(KestrelServerOptions kestrel, IConfiguration config, bool behindProxy)
    {
        var limits = config.GetSection("Kestrel:Limits");
        limits.Bind(kestrel.Limits);
        var room = OpenFileLimit() - Reserved;
        if (limits["MaxConcurrentConnections"] is null)
            kestrel.Limits.MaxConcurrentConnections = Math.Max(1, Math.Min(DefaultMax, room));
        else if (kestrel.Limits.MaxConcurrentConnections is { } max && max > room)
            throw new StartupException($"setting 'Kestrel:Limits:MaxConcurrentConnections' is {max}, more than the open-file limit leaves room for "
                + $"({OpenFileLimit()}, less {Reserved} kept for the database and the log): raise the limit (ulimit -n, LimitNOFILE=) or lower the setting");
        // A connection that has not finished its first request's headers in this time is let go.
        if (limits["RequestHeadersTimeout"] is null)
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
        if (limits["KeepAliveTimeout"] is null)
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);

        var text = config["Connections:PerAddress"];
        var perAddress = text is null ? DefaultPerAddress
            : int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n
            : throw new StartupException($"setting 'Connections:PerAddress' must be a whole number above 0, not '{text}'");
        return behindProxy ? 0 : perAddress;
    }

    /// <summary>The soft limit on open files, as the kernel says (/proc/self/limits); no limit where there is none to read.</summary>
    public static int OpenFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                return long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? (int)Math.Min(v, int.MaxValue) : int.MaxValue;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return int.MaxValue;
    }
}

/// <summary>Counts the connections open from each address and turns away one past the limit.</summary>
public sealed class PerAddressConnections(int limit)
{
    private readonly Dictionary<IPAddress, int> _open = [];

    public long TurnedAway;

    public bool TryEnter(IPAddress address)
    {
        lock (_open)
        {
            var open = _open.GetValueOrDefault(address);
            if (open >= limit)
            {
                TurnedAway++;
                return false;
            }
            _open[address] = open + 1;
            return true;
        }
    }

    public void Leave(IPAddress address)
    {
        lock (_open)
        {
            if (_open[address] <= 1)
                _open.Remove(address);
            else
                _open[address]--;
        }
    }
}
