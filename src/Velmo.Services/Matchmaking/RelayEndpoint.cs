using System.Globalization;

namespace Velmo.Services.Matchmaking;

/// <summary>Where a relay listens: a host name or IP address and a UDP port, as the game connects to it.</summary>
public readonly record struct RelayEndpoint(string Host, int Port)
{
    public override string ToString() => Host.Contains(':', StringComparison.Ordinal)
        ? $"[{Host}]:{Port.ToString(CultureInfo.InvariantCulture)}"
        : $"{Host}:{Port.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>
    /// Reads "host:port" ("relay1.example.net:47800", "10.0.0.5:47800", "[::1]:47800"); false with the reason
    /// otherwise. The host is kept without the brackets of an IPv6 address.
    /// </summary>
    public static bool TryParse(string? text, out RelayEndpoint endpoint, out string problem)
    {
        endpoint = default;
        var trimmed = text?.Trim() ?? string.Empty;
        int colon = trimmed.LastIndexOf(':');
        if (colon <= 0 || colon == trimmed.Length - 1)
        {
            problem = $"\"{trimmed}\" is not host:port";
            return false;
        }
        var host = trimmed[..colon];
        var portText = trimmed[(colon + 1)..];
        if (host.StartsWith('[') && host.EndsWith(']'))
            host = host[1..^1];
        else if (host.Contains(':', StringComparison.Ordinal))
        {
            problem = $"\"{trimmed}\" has an IPv6 address without brackets; write it as [address]:port";
            return false;
        }
        if (Uri.CheckHostName(host) == UriHostNameType.Unknown)
        {
            problem = $"\"{host}\" is not a host name or IP address";
            return false;
        }
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
        {
            problem = $"\"{portText}\" is not a port from 1 to 65535";
            return false;
        }
        endpoint = new RelayEndpoint(host, port);
        problem = string.Empty;
        return true;
    }
}
