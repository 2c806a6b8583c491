using System.Net.NetworkInformation;

namespace Velmo.Net.Tests.Discovery;

/// <summary>
/// The guard of every test that broadcasts: such a test runs only where the loopback is the one network
/// interface, as in the namespace tests/netns-run.sh makes, so nothing it sends can reach a real network.
/// </summary>
public static class PrivateNetworkNamespace
{
    /// <summary>Set by tests/netns-run.sh inside the namespace it makes.</summary>
    public const string MarkerVariable = "VELMO_NETNS";

    public static bool IsOnlyLoopback(IEnumerable<NetworkInterfaceType> interfaces)
    {
        var all = interfaces.ToList();
        return all.Count > 0 && all.All(t => t == NetworkInterfaceType.Loopback);
    }

    public static bool IsCurrent() => IsOnlyLoopback(NetworkInterface.GetAllNetworkInterfaces().Select(n => n.NetworkInterfaceType));

    public static bool Requested => Environment.GetEnvironmentVariable(MarkerVariable) == "1";
}
