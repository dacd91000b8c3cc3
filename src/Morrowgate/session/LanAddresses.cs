using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Morrowgate.Session;

/// <summary>
/// This machine's IPv4 addresses on its local networks, for the host to read out to friends. It only asks the
/// operating system about the interfaces that are up; it sends nothing to anyone.
/// </summary>
public static class LanAddresses
{
    /// <summary>The addresses, private ranges first, loopback and link-local ones left out; empty when there is none.</summary>
    public static List<string> Find()
    {
        var found = new List<string>();
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return found;
        }
        foreach (var nic in interfaces)
        {
            if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
            IPInterfaceProperties properties;
            try
            {
                properties = nic.GetIPProperties();
            }
            catch (NetworkInformationException)
            {
                continue;
            }
            foreach (var unicast in properties.UnicastAddresses)
            {
                var address = unicast.Address;
                if (!IsShareable(address)) continue;
                var text = address.ToString();
                if (!found.Contains(text)) found.Add(text);
            }
        }
        found.Sort(static (a, b) => Rank(a).CompareTo(Rank(b)) is var r && r != 0 ? r : string.CompareOrdinal(a, b));
        return found;
    }

    /// <summary>An IPv4 address a friend on the network could reach: not loopback, not link-local, not unspecified.</summary>
    public static bool IsShareable(IPAddress address)
    {
        if (address.AddressFamily != AddressFamily.InterNetwork) return false;
        if (IPAddress.IsLoopback(address) || address.Equals(IPAddress.Any)) return false;
        var b = address.GetAddressBytes();
        return !(b[0] == 169 && b[1] == 254);
    }

    // Home networks (192.168/16, 10/8, 172.16/12) come before anything else.
    static int Rank(string text)
    {
        if (!IPAddress.TryParse(text, out var address)) return 3;
        var b = address.GetAddressBytes();
        if (b[0] == 192 && b[1] == 168) return 0;
        if (b[0] == 10) return 1;
        if (b[0] == 172 && b[1] >= 16 && b[1] <= 31) return 1;
        return 2;
    }
}
