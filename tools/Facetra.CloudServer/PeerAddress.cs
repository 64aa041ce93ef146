using System.Net;
using System.Net.Sockets;

namespace Facetra.CloudServer;

/// <summary>
/// The address a peer's shares are counted under: an IPv4 address as it is, also when it came
/// through an IPv6 socket; an IPv6 address by its /64, the least a single host is given, so one
/// host cannot take a share for each address it may use.
/// </summary>
internal static class PeerAddress
{
    public static IPAddress Of(IPAddress? address)
    {
        if (address == null) return IPAddress.None;
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address;
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }
}
