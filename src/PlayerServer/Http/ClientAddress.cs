using System.Net;
using System.Net.Sockets;

namespace Dadur.PlayerServer.Http;

/// <summary>Who a client is, for the register rate limit.</summary>
public static class ClientAddress
{
    /// <summary>
    /// An IPv4 client by its address; an IPv6 client by its /64, the block one subscriber is usually given,
    /// so that stepping through the addresses of one's own network does not reset the limit.
    /// </summary>
    public static string PartitionKey(IPAddress? address)
    {
        if (address is null)
            return "unknown";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }
}
