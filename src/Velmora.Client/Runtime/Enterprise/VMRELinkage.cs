using System.Globalization;

namespace Velmora.Client;

/// <summary>The linkage service's answer: which streaming server to link to.</summary>
[Serializable]
public class VMRELinkage
{
    /// <summary>The server's host, a colon, and its port in decimal.</summary>
    public string? address;

    /// <summary>The host, or none unless the address splits into exactly two pieces at ':'.</summary>
    public string? ipaddr => hostAndPort()?[0];

    /// <summary>The port, or −1 unless the address has exactly two pieces and the second is an integer.</summary>
    public int port =>
        hostAndPort() is { } pieces && int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : -1;

    private string[]? hostAndPort() =>
        string.IsNullOrEmpty(address) ? null : address.Split(':') is { Length: 2 } pieces ? pieces : null;
}
