using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Ludo.Rooms;

/// <summary>The address other computers on this network reach this one at.</summary>
public static class LanAddress
{
    /// <summary>This computer's IPv4 address on its local network (a private one first), or null when it has none.</summary>
    public static IPAddress? Find()
    {
        try
        {
            var found = NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Select(a => a.Address)
                .Where(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
                .ToList();
            return found.OrderBy(a => IsPrivate(a) ? 0 : 1).FirstOrDefault();
        }
        catch (NetworkInformationException)
        {
            return null;
        }
    }

    private static bool IsPrivate(IPAddress a)
    {
        var b = a.GetAddressBytes();
        return b[0] == 10 || (b[0] == 172 && b[1] is >= 16 and <= 31) || (b[0] == 192 && b[1] == 168);
    }
}
