using System.Net;
using System.Net.Sockets;

namespace Velmora.Testing;

/// <summary>
/// The UDP half of one stream through a <see cref="FaultProxy"/>: a port pair the server sends
/// to (as if it were the client) and a pair the client receives from (as if it were the
/// server), each relaying to the other side; the server's RTP goes through the fault decider.
/// </summary>
internal sealed class UdpRelay : IDisposable
{
    private readonly FaultProxy _proxy;
    private readonly Socket _serverRtp, _serverRtcp, _clientRtp, _clientRtcp;
    private readonly IPEndPoint _client, _clientControl;
    private readonly FaultDecider? _decider;
    private volatile IPEndPoint? _server, _serverControl;
    private volatile bool _disposed;

    public UdpRelay(FaultProxy proxy, IPEndPoint clientRtp, IPEndPoint clientRtcp, FaultDecider? decider)
    {
        _proxy = proxy;
        _client = clientRtp;
        _clientControl = clientRtcp;
        _decider = decider;
        (_serverRtp, _serverRtcp) = BindPair();
        (_clientRtp, _clientRtcp) = BindPair();
        _serverRtp.ReceiveBufferSize = _clientRtp.SendBufferSize = 4 * 1024 * 1024;
        Start(_serverRtp, () => (_clientRtp, _client), fault: true);
        Start(_serverRtcp, () => (_clientRtcp, _clientControl), fault: false);
        Start(_clientRtp, () => (_serverRtp, _server), fault: false);
        Start(_clientRtcp, () => (_serverRtcp, _serverControl), fault: false);
    }

    /// <summary>What the server is told the client's ports are.</summary>
    public (int Rtp, int Rtcp) ServerSidePorts => (Port(_serverRtp), Port(_serverRtcp));
    /// <summary>What the client is told the server's ports are.</summary>
    public (int Rtp, int Rtcp) ClientSidePorts => (Port(_clientRtp), Port(_clientRtcp));

    public void SetServer(IPEndPoint rtp, IPEndPoint rtcp)
    {
        _server = rtp;
        _serverControl = rtcp;
    }

    /// <summary>Two sockets on an even port and the next: servers refuse an RTCP port that is not RTP + 1.</summary>
    private static (Socket Rtp, Socket Rtcp) BindPair()
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            int port = 2 * Random.Shared.Next(20000, 30000);
            var rtp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            var rtcp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                rtp.Bind(new IPEndPoint(IPAddress.Loopback, port));
                rtcp.Bind(new IPEndPoint(IPAddress.Loopback, port + 1));
                return (rtp, rtcp);
            }
            catch (SocketException)
            {
                rtp.Dispose();
                rtcp.Dispose();
            }
        }
        throw new IOException("no free pair of UDP ports");
    }

    private static int Port(Socket s) => ((IPEndPoint)s.LocalEndPoint!).Port;

    private void Start(Socket socket, Func<(Socket Via, IPEndPoint? To)> target, bool fault)
    {
        new Thread(() =>
        {
            var buffer = new byte[65536];
            EndPoint any = new IPEndPoint(IPAddress.Any, 0);
            while (!_disposed)
            {
                int n;
                try { n = socket.ReceiveFrom(buffer, ref any); }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { continue; }
                catch (Exception) { return; }
                var (via, to) = target();
                if (to is null) continue;
                if (fault) _proxy.Relay(_decider, buffer.AsSpan(0, n), via, to);
                else FaultProxy.SendTo(via, buffer.AsSpan(0, n), to);
            }
        }) { IsBackground = true, Name = "fault proxy udp" }.Start();
    }

    public void Dispose()
    {
        _disposed = true;
        _serverRtp.Dispose();
        _serverRtcp.Dispose();
        _clientRtp.Dispose();
        _clientRtcp.Dispose();
    }
}
