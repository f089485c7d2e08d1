using System.Net;
using System.Net.Sockets;
using Velmora.Media.Link;

namespace Velmora.Server.Link;

/// <summary>
/// One set-up stream of a link and its transport: a pair of UDP ports towards the client's
/// ports, or two channels interleaved on the RTSP connection. Sends RTP and RTCP; hands what
/// the client sends on it to the session.
/// </summary>
public sealed class MediaTrack : IDisposable
{
    private readonly UdpPortPair? _udp;
    // Serialized once: sending to an IPEndPoint would serialize it again for every packet.
    private readonly SocketAddress? _clientRtp, _clientRtcp;
    private readonly Action<byte, ReadOnlyMemory<byte>>? _sendInterleaved;
    private int _disposed;

    private MediaTrack(int index, uint ssrc, UdpPortPair? udp, SocketAddress? clientRtp, SocketAddress? clientRtcp,
        (int Rtp, int Rtcp) channels, Action<byte, ReadOnlyMemory<byte>>? sendInterleaved)
    {
        Index = index;
        Ssrc = ssrc;
        _udp = udp;
        _clientRtp = clientRtp;
        _clientRtcp = clientRtcp;
        Channels = channels;
        _sendInterleaved = sendInterleaved;
        Sequence = (ushort)Random.Shared.Next(0, 65536);
        TimestampBase = (uint)Random.Shared.NextInt64(0, uint.MaxValue);
    }

    public int Index { get; }
    public uint Ssrc { get; }
    public bool Interleaved => _udp == null;
    public (int Rtp, int Rtcp) Channels { get; }
    public int ServerRtpPort => _udp?.RtpPort ?? 0;
    public int ServerRtcpPort => _udp?.RtcpPort ?? 0;

    /// <summary>The next RTP sequence number; the sender advances it.</summary>
    public ushort Sequence { get; set; }
    public uint TimestampBase { get; }
    public uint PacketsSent { get; private set; }
    public uint OctetsSent { get; private set; }

    /// <summary>Called with every RTP packet the client sends on this stream.</summary>
    public Action<ReadOnlyMemory<byte>>? RtpReceived { get; set; }
    /// <summary>Called with every RTCP datagram the client sends on this stream.</summary>
    public Action<ReadOnlyMemory<byte>>? RtcpReceived { get; set; }

    public static MediaTrack OverUdp(int index, uint ssrc, IPAddress bind, IPAddress client, (int Rtp, int Rtcp) clientPorts)
    {
        var udp = UdpPortPair.Open(bind);
        udp.Rtp.SendBufferSize = udp.Rtcp.SendBufferSize = 4 * 1024 * 1024;
        try
        {
            var rtp = AddressFor(udp.Rtp, client, clientPorts.Rtp);
            var rtcp = AddressFor(udp.Rtcp, client, clientPorts.Rtcp);
            var t = new MediaTrack(index, ssrc, udp, rtp, rtcp, default, null);
            t.StartReceiving(udp.Rtp, rtp, isRtcp: false);
            t.StartReceiving(udp.Rtcp, rtcp, isRtcp: true);
            return t;
        }
        catch
        {
            // A port the address cannot hold: the pair just opened is closed here, not by a finalizer.
            udp.Dispose();
            throw;
        }
    }

    /// <summary>The client's port as the socket sends to it (IPv4 as mapped IPv6 on a dual-mode socket).</summary>
    private static SocketAddress AddressFor(Socket socket, IPAddress client, int port)
    {
        if (socket.AddressFamily == AddressFamily.InterNetworkV6 && client.AddressFamily == AddressFamily.InterNetwork)
            client = client.MapToIPv6();
        return new IPEndPoint(client, port).Serialize();
    }

    public static MediaTrack OverRtsp(int index, uint ssrc, (int Rtp, int Rtcp) channels, Action<byte, ReadOnlyMemory<byte>> sendInterleaved) =>
        new(index, ssrc, null, null, null, channels, sendInterleaved);

    public void SendRtp(ReadOnlyMemory<byte> packet)
    {
        if (Volatile.Read(ref _disposed) != 0) return;
        PacketsSent++;
        OctetsSent += (uint)Math.Max(0, packet.Length - 12);
        Send(packet, rtcp: false);
    }

    /// <summary>Sends a packet of another source multiplexed on this stream (RTX): not counted in this stream's sender reports.</summary>
    public void SendRtpOfOtherSource(ReadOnlyMemory<byte> packet)
    {
        if (Volatile.Read(ref _disposed) != 0) return;
        Send(packet, rtcp: false);
    }

    public void SendRtcp(ReadOnlyMemory<byte> packet)
    {
        if (Volatile.Read(ref _disposed) != 0) return;
        Send(packet, rtcp: true);
    }

    private void Send(ReadOnlyMemory<byte> packet, bool rtcp)
    {
        if (_udp != null)
        {
            try { (rtcp ? _udp.Rtcp : _udp.Rtp).SendTo(packet.Span, SocketFlags.None, rtcp ? _clientRtcp! : _clientRtp!); }
            catch (SocketException) { /* the client's port is closed for a moment: UDP loses packets anyway */ }
            catch (ObjectDisposedException) { }
        }
        else
        {
            _sendInterleaved!((byte)(rtcp ? Channels.Rtcp : Channels.Rtp), packet);
        }
    }

    /// <summary>An interleaved packet from the RTSP connection for one of this track's channels.</summary>
    public bool TryDeliverInterleaved(byte channel, ReadOnlyMemory<byte> payload)
    {
        if (_udp != null) return false;
        if (channel == Channels.Rtp) { RtpReceived?.Invoke(payload); return true; }
        if (channel == Channels.Rtcp) { RtcpReceived?.Invoke(payload); return true; }
        return false;
    }

    /// <summary>
    /// One receive loop per socket, on a thread of its own blocked in the socket: per datagram
    /// no task, no thread-pool hand-over and nothing allocated (the sender's address is written
    /// into one <see cref="SocketAddress"/> and compared as bytes). Only the linked client may
    /// feed this stream; anything else is dropped at once. Closing the socket ends the loop.
    /// </summary>
    private void StartReceiving(Socket socket, SocketAddress client, bool isRtcp)
    {
        var thread = new Thread(() =>
        {
            var buffer = new byte[65536];
            var from = new SocketAddress(socket.AddressFamily);
            while (Volatile.Read(ref _disposed) == 0)
            {
                int n;
                try { n = socket.ReceiveFrom(buffer, SocketFlags.None, from); }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionRefused) { continue; }
                catch (Exception) { return; }
                if (!SameHost(from, client)) continue;
                var data = buffer.AsMemory(0, n);
                try { (isRtcp ? RtcpReceived : RtpReceived)?.Invoke(data); }
                catch (Exception) { /* one bad packet must not end reception */ }
            }
        }, maxStackSize: 256 * 1024) { IsBackground = true, Name = isRtcp ? "rtcp receive" : "rtp receive" };
        thread.Start();
    }

    /// <summary>Whether two socket addresses of one family name the same host (the port aside).</summary>
    internal static bool SameHost(SocketAddress a, SocketAddress b)
    {
        if (a.Family != b.Family) return false;
        // sockaddr_in: family, port, 4 address bytes; sockaddr_in6: family, port, flow, 16 address bytes.
        var (start, length) = a.Family == AddressFamily.InterNetworkV6 ? (8, 16) : (4, 4);
        if (a.Size < start + length || b.Size < start + length) return false;
        return a.Buffer.Span.Slice(start, length).SequenceEqual(b.Buffer.Span.Slice(start, length));
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _udp?.Dispose();
    }
}
