using System.Net;

namespace Marrowick.Backend;

/// <summary>
/// The address limits are charged to. An IPv4 address is itself; an IPv6 address counts by its /64, which one
/// subscriber is routinely given whole (so its 2^64 addresses are not 2^64 budgets).
/// </summary>
internal static class ClientAddress
{
    public static IPAddress Group(IPAddress? address)
    {
        if (address is null)
        {
            return IPAddress.None;
        }

        if (address.IsIPv4MappedToIPv6)
        {
            return address.MapToIPv4();
        }

        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            return address;
        }

        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes);
    }

    /// <summary>The request's client address as limits key it (after a trusted proxy's forwarded-for header was applied).</summary>
    public static string Key(HttpContext http) => Group(http.Connection.RemoteIpAddress).ToString();
}
