using System.Net;
using System.Net.Sockets;

namespace Ludo.Server;

/// <summary>
/// Where a call comes from, as the limits count it. One person's machine is an IPv4 address or an IPv6 /64 (what
/// one subscriber is given); one network is an IPv4 /24 or an IPv6 /48, so that a script holding many addresses
/// of one block counts once.
/// </summary>
public static class Networks
{
    public static string AddressOf(IPAddress? address) => Prefix(address, v4Bits: 32, v6Bits: 64);

    public static string NetworkOf(IPAddress? address) => Prefix(address, v4Bits: 24, v6Bits: 48);

    private static string Prefix(IPAddress? address, int v4Bits, int v6Bits)
    {
        if (address is null)
        {
            return "unknown";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        var bits = address.AddressFamily == AddressFamily.InterNetwork ? v4Bits : v6Bits;
        var bytes = address.GetAddressBytes();
        for (var i = 0; i < bytes.Length; i++)
        {
            var keep = Math.Clamp(bits - (i * 8), 0, 8);
            bytes[i] &= (byte)(0xFF << (8 - keep));
        }

        var masked = new IPAddress(bytes);
        return bits == bytes.Length * 8 ? masked.ToString() : $"{masked}/{bits}";
    }
}
