namespace Velmo.Net.Discovery;

/// <summary>One game announced on the local network. Equal when address, port and name are all equal.</summary>
public sealed record LanConnectionInfo
{
    public LanConnectionInfo(string ip, int port, string name)
    {
        ipAddress = ip;
        this.port = port;
        this.name = name;
    }

    /// <summary>The announcing device's address, as text.</summary>
    public string ipAddress { get; }

    /// <summary>The port its game listens on.</summary>
    public int port { get; }

    /// <summary>The host's player name, padded as received.</summary>
    public string name { get; }

    public override string ToString() => "IP address: " + ipAddress + ", Port: " + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", Name: " + name;
}
