using System.Globalization;

namespace Velmora.Client;

/// <summary>The linkage service's answer: which streaming server to link to.</summary>
[Serializable]
public class VMRELinkage
{
    /// <summary>The server's host, a colon, and its port in decimal.</summary>
    public string? address;

    /// <summary>The host, or none unless the address splits into exactly two pieces at ':'.</summary>
    public string? ipaddr
    {
        get
        {
            if (string.IsNullOrEmpty(address))
                return null;
            var pieces = address.Split(':');
            return pieces.Length == 2 ? pieces[0] : null;
        }
    }

    /// <summary>The port, or −1 unless the address has exactly two pieces and the second is an integer.</summary>
    public int port
    {
        get
        {
            if (string.IsNullOrEmpty(address))
                return -1;
            var pieces = address.Split(':');
            if (pieces.Length == 2 && int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
                return value;
            return -1;
        }
    }
}
