using System.Net;
using System.Net.Sockets;

namespace Verbelle.Server.Api;

/// <summary>
/// The network a request comes from, as limits and flags count it: an IPv4 address alone (a
/// school or a café behind one address is one network), an IPv6 address by its /64 (one home or
/// one phone is handed a whole /64 and may use any address in it).
/// </summary>
public static class Networks
{
    public static string Of(IPAddress? address)
    {
        if (address is null)
            return "";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    public static string Of(HttpContext context) => Of(context.Connection.RemoteIpAddress);
}
