using System.Net;

namespace Chase.Server.Security;

/// <summary>The unit the per-address limits count by: an IPv4 address, or an IPv6 client's /64 network (one
/// subscriber is handed a whole /64, so counting single IPv6 addresses would give one attacker 2^64 buckets).</summary>
public static class ClientAddress
{
    private const int Ipv6PrefixBytes = 8;

    public static IPAddress Group(IPAddress? address)
    {
        if (address is null) return IPAddress.None;
        // one client reaches an IPv4 server as ::ffff:a.b.c.d or a.b.c.d; both are the same address
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address;
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[Ipv6PrefixBytes..].Clear();
        return new IPAddress(bytes);
    }
}
