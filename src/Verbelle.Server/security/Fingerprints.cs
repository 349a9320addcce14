using System.Security.Cryptography;
using System.Text;

namespace Verbelle.Server.Security;

/// <summary>What a write asked for, in a few bytes: a request id sent again with other values is noticed.</summary>
public static class Fingerprints
{
    public static byte[] Of(params object?[] parts)
        => SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('\u001F', parts.Select(p => p switch
        {
            null => "-",
            DateTime t => t.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture),
            byte[] b => Convert.ToHexString(b),
            _ => Convert.ToString(p, System.Globalization.CultureInfo.InvariantCulture),
        }))));
}
