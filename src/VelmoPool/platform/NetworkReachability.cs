using System.Globalization;
using System.Net.NetworkInformation;

namespace VelmoPool.Platform;

/// <summary>
/// Whether this machine can reach beyond itself: some network interface is up and carries a route that is not
/// loopback (Linux: the kernel's routing tables; elsewhere: the interfaces' gateways).
/// </summary>
public static class NetworkReachability
{
    private const string Ipv4Routes = "/proc/net/route";
    private const string Ipv6Routes = "/proc/net/ipv6_route";
    private const int RouteUp = 0x1;

    public static bool IsInternetReachable()
    {
        try
        {
            var up = InterfacesUp();
            if (File.Exists(Ipv4Routes))
            {
                string v4 = File.ReadAllText(Ipv4Routes);
                string? v6 = File.Exists(Ipv6Routes) ? File.ReadAllText(Ipv6Routes) : null;
                return HasRoute(v4, v6, up);
            }
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up
                && n.NetworkInterfaceType != NetworkInterfaceType.Loopback
                && n.GetIPProperties().GatewayAddresses.Count > 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NetworkInformationException)
        {
            Velmo.Engine.Log.Warning($"The network state could not be read ({ex.Message}); treating the network as unreachable.");
            return false;
        }
    }

    /// <summary>
    /// True when the IPv4 table (/proc/net/route text) or the IPv6 table (/proc/net/ipv6_route text) has a route
    /// that is up on an interface other than loopback that is itself up.
    /// </summary>
    public static bool HasRoute(string ipv4Table, string? ipv6Table, IReadOnlySet<string> interfacesUp)
    {
        // Iface Destination Gateway Flags ... ; the first line is the header.
        foreach (var line in ipv4Table.Split('\n').Skip(1))
        {
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 4 || !int.TryParse(f[3], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int flags))
                continue;
            if ((flags & RouteUp) != 0 && Counts(f[0], interfacesUp))
                return true;
        }
        if (ipv6Table == null)
            return false;
        // dest dest_len src src_len next_hop metric refcnt use flags iface; no header.
        foreach (var line in ipv6Table.Split('\n'))
        {
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 10 || !int.TryParse(f[8], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int flags))
                continue;
            bool linkLocalOrMulticast = f[0].StartsWith("fe80", StringComparison.OrdinalIgnoreCase) || f[0].StartsWith("ff", StringComparison.OrdinalIgnoreCase);
            if ((flags & RouteUp) != 0 && !linkLocalOrMulticast && Counts(f[9], interfacesUp))
                return true;
        }
        return false;
    }

    private static bool Counts(string name, IReadOnlySet<string> up) => name != "lo" && up.Contains(name);

    private static IReadOnlySet<string> InterfacesUp()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in NetworkInterface.GetAllNetworkInterfaces())
            if (n.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                names.Add(n.Name);
        return names;
    }
}
