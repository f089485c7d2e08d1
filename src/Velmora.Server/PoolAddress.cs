using System.Globalization;

namespace Velmora.Server;

/// <summary>A streaming server's host and RTSP port, as the linkage service hands it out.</summary>
public readonly record struct PoolAddress(string Host, int Port)
{
    public override string ToString() => Host + ":" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>HOST:PORT with exactly one colon (clients split the answer at ':' and want two pieces).</summary>
    public static bool TryParse(string text, out PoolAddress address)
    {
        address = default;
        string[] pieces = text.Split(':');
        if (pieces.Length != 2 || pieces[0].Length == 0) return false;
        if (!int.TryParse(pieces[1], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port < 1 || port > 65535)
            return false;
        address = new PoolAddress(pieces[0], port);
        return true;
    }
}
