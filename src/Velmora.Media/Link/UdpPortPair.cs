using System.Net;
using System.Net.Sockets;

namespace Velmora.Media.Link;

/// <summary>Two UDP sockets on an even port and the next one: a stream's RTP and RTCP, at either end of a link.</summary>
public sealed class UdpPortPair : IDisposable
{
    private const int Attempts = 64;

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

    /// <summary>
    /// Binds a free even port the system hands out and the one after it on <paramref name="bind"/>
    /// (dual-stack when it is the IPv6 any address); throws <see cref="SocketException"/> when no
    /// such pair is free.
    /// </summary>
    public static UdpPortPair Open(IPAddress bind)
    {
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var rtp = NewSocket(bind);
            int port;
            try
            {
                rtp.Bind(new IPEndPoint(bind, 0));
                port = ((IPEndPoint)rtp.LocalEndPoint!).Port;
            }
            catch
            {
                rtp.Dispose();
                throw;
            }
            if (port % 2 != 0 || port == 65534)
            {
                rtp.Dispose();
                continue;
            }
            var rtcp = NewSocket(bind);
            try
            {
                rtcp.Bind(new IPEndPoint(bind, port + 1));
            }
            catch (SocketException)
            {
                rtcp.Dispose();
                rtp.Dispose();
                continue;
            }
            return new UdpPortPair(rtp, rtcp, port);
        }
        throw new SocketException((int)SocketError.AddressAlreadyInUse);
    }

    private static Socket NewSocket(IPAddress bind)
    {
        var s = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        if (bind.Equals(IPAddress.IPv6Any)) s.DualMode = true;
        return s;
    }

    public void Dispose()
    {
        Rtp.Dispose();
        Rtcp.Dispose();
    }
}
