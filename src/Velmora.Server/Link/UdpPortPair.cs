/*
 * Finds two adjacent free ports by trial: Open draws an even port, binds both sockets through
 * Bind, and draws again when either bind fails. The caller owns the pair and closes both sockets
 * with Dispose.
 */
using System.Net;
using System.Net.Sockets;

namespace Velmora.Server.Link;

/// <summary>Two UDP sockets on an even port and the next one (RTP and RTCP) of the server.</summary>
public sealed class UdpPortPair : IDisposable
{
    private UdpPortPair(Socket rtp, Socket rtcp, int port)
    {
        Rtp = rtp;
        Rtcp = rtcp;
        RtpPort = port;
    }

    public Socket Rtp { get; }
    public Socket Rtcp { get; }
    public int RtpPort { get; }
    public int RtcpPort => RtpPort + 1;

    public static UdpPortPair Open(IPAddress bind)
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            // The upper bound is exclusive: a draw of 15000 gives ports 30000 and 30001, the
            // highest draw 59998 and 59999.
            int port = 2 * Random.Shared.Next(15000, 30000);
            Socket? rtp = null, rtcp = null;
            try
            {
                rtp = Bind(bind, port);
                rtcp = Bind(bind, port + 1);
                return new UdpPortPair(rtp, rtcp, port);
            }
            catch (SocketException)
            {
                // When only the second bind failed, the first socket still holds its port.
                rtp?.Dispose();
                rtcp?.Dispose();
            }
        }
        throw new IOException("no free pair of UDP ports");
    }

    private static Socket Bind(IPAddress bind, int port)
    {
        var s = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            s.SendBufferSize = 4 * 1024 * 1024;
            // Must precede the bind; it lets the IPv6 socket reach IPv4 clients too.
            if (bind.Equals(IPAddress.IPv6Any)) s.DualMode = true;
            s.Bind(new IPEndPoint(bind, port));
            return s;
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Rtp.Dispose();
        Rtcp.Dispose();
    }
}
