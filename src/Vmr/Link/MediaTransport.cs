using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Velmora.Media.Rtp;
using Velmora.Media.Rtsp;

namespace Vmr.Link;

/// <summary>
/// The media side of a link: the UDP port pairs or interleaved channels of its streams, the send
/// queue and its thread (input batches, RTCP), the UDP receive threads, delivery of RTP to the
/// stream receivers and their ticks, and the media timeout.
/// </summary>
internal sealed class MediaTransport
{
    private const long TickIntervalMicros = 10_000;
    private const long UdpTickMicros = 4_000;

    private readonly RtspLink _link;
    private readonly BlockingCollection<Outgoing> _outgoing = new(new ConcurrentQueue<Outgoing>(), 1024);
    // Packets from anywhere but the server: the first of each second logged, the rest summarised.
    private readonly LogSummary _foreignLog;

    private long _lastMediaMicros;
    private long _playedMicros;
    private long _receiverFailures;
    private long _lastTick;
    private long _foreignPackets;

    private readonly record struct Outgoing(LinkStream Stream, bool Rtcp, byte[] Buffer, int Length);

    public MediaTransport(RtspLink link)
    {
        _link = link;
        _foreignLog = new LogSummary($"link {link.Id}", "packets from other addresses dropped");
    }

    /// <summary>Packets that reached a media port from anywhere but the server's ports.</summary>
    public long ForeignPackets => Interlocked.Read(ref _foreignPackets);

    /// <summary>Main thread: queues one input batch on the input stream, if the link has one and plays.</summary>
    public void SendInputBatch(ReadOnlySpan<byte> payload)
    {
        if (!_link.IsPlaying) return;
        LinkStream? input = null;
        foreach (var s in _link.Streams)
            if (s.Kind == StreamKind.Input) { input = s; break; }
        if (input is null) return;
        var size = RtpHeader.FixedSize + payload.Length;
        var buffer = ArrayPool<byte>.Shared.Rent(size);
        // 1000 Hz RTP clock: milliseconds of the engine clock.
        var ts = (uint)(EngineClock.NowMicros() / 1000);
        var seq = input.NextSendSequence++;
        RtpHeader.Write(buffer, false, (byte)input.RtpMap.PayloadType, seq, ts, input.LocalSsrc);
        payload.CopyTo(buffer.AsSpan(RtpHeader.FixedSize));
        if (!_outgoing.TryAdd(new Outgoing(input, false, buffer, size)))
        {
            ArrayPool<byte>.Shared.Return(buffer);
            VmrLog.Warning($"link {_link.Id}: send queue full, an input batch was dropped");
        }
    }

    /// <summary>Network threads: queues an RTCP packet for a stream (copied).</summary>
    public void SendRtcp(LinkStream stream, ReadOnlySpan<byte> packet)
    {
        if (_link.IsEnded) return;
        var buffer = ArrayPool<byte>.Shared.Rent(packet.Length);
        packet.CopyTo(buffer);
        if (!_outgoing.TryAdd(new Outgoing(stream, true, buffer, packet.Length))) ArrayPool<byte>.Shared.Return(buffer);
    }

    // ---- media timeout: no RTP or RTCP on any stream for a while after PLAY ends the link

    /// <summary>The server answered PLAY: the media timeout counts from now.</summary>
    public void NotePlayed() => Interlocked.Exchange(ref _playedMicros, EngineClock.NowMicros());

    private void NoteMedia() => Interlocked.Exchange(ref _lastMediaMicros, EngineClock.NowMicros());

    /// <summary>Control thread: ends the link when it plays and nothing came for the media timeout; else how long until the next check.</summary>
    public TimeSpan CheckMediaTimeout(TimeSpan limit)
    {
        if (!_link.IsPlaying || limit <= TimeSpan.Zero) return Timeout.InfiniteTimeSpan;
        var last = Math.Max(Interlocked.Read(ref _lastMediaMicros), Interlocked.Read(ref _playedMicros));
        var left = (long)limit.TotalMicroseconds - (EngineClock.NowMicros() - last);
        if (left > 0) return TimeSpan.FromMicroseconds(left + 1000);
        _link.End(string.Create(CultureInfo.InvariantCulture, $"no media for {limit.TotalSeconds:0.###} s"), error: true);
        return Timeout.InfiniteTimeSpan;
    }

    // ---- delivery

    /// <summary>Reader thread: a media frame interleaved on the control connection.</summary>
    public void OnInterleaved(RtspInterleavedFrame frame)
    {
        foreach (var s in _link.Streams)
        {
            if (!s.Tcp) continue;
            if (frame.Channel == s.RtpChannel) { DeliverRtp(s, frame.Payload.Span); return; }
            if (frame.Channel == s.RtcpChannel) { NoteMedia(); return; } // sender reports are not needed beyond that
        }
    }

    private void DeliverRtp(LinkStream stream, ReadOnlySpan<byte> packet)
    {
        NoteMedia();
        if (!_link.IsPlaying || stream.Receiver is null) return;
        try
        {
            stream.Receiver.OnRtp(packet, EngineClock.NowMicros());
        }
        catch (Exception e)
        {
            // A packet that trips the receive path is dropped; the stream goes on with the next one.
            var n = Interlocked.Increment(ref _receiverFailures);
            if (n <= 10 || n % 1000 == 0) VmrLog.Error($"link {_link.Id}: {stream.Kind} packet of {packet.Length} bytes dropped, the receiver failed ({n} so far): {e}");
        }
    }

    /// <summary>Reader thread: ticks the receivers of interleaved streams, at most every 10 ms.</summary>
    public void TickReceivers()
    {
        var now = EngineClock.NowMicros();
        if (now - Interlocked.Read(ref _lastTick) < TickIntervalMicros) return;
        Interlocked.Exchange(ref _lastTick, now);
        foreach (var s in _link.Streams)
        {
            if (!s.Tcp) continue;
            try { s.Receiver?.Tick(now); }
            catch (Exception e) { VmrLog.Error($"link {_link.Id}: {s.Kind} receiver failed: {e}"); }
        }
    }

    // ---- threads

    /// <summary>Starts the two receive threads of a stream that travels over UDP.</summary>
    public void StartUdpThreads(LinkStream stream)
    {
        _link.StartThread($"vmr {stream.Kind} rtp {_link.Id}", () => UdpLoop(stream, stream.RtpSocket!, rtcp: false));
        _link.StartThread($"vmr {stream.Kind} rtcp {_link.Id}", () => UdpLoop(stream, stream.RtcpSocket!, rtcp: true));
    }

    private void UdpLoop(LinkStream stream, Socket socket, bool rtcp)
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        long lastTick = 0;
        try
        {
            while (!_link.IsEnded)
            {
                try
                {
                    // A short poll: lost-packet timeouts and repeated retransmission requests fall due between packets.
                    if (socket.Poll(rtcp ? 20_000 : (int)UdpTickMicros, SelectMode.SelectRead))
                    {
                        var n = socket.ReceiveFrom(buffer, ref from);
                        // Only the server's packets count: anything else sent to the port is dropped.
                        if (n > 0 && FromServer(stream, (IPEndPoint)from, rtcp))
                        {
                            if (rtcp) NoteMedia();
                            else DeliverRtp(stream, buffer.AsSpan(0, n));
                        }
                    }
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset && !_link.IsEnded)
                {
                    // ICMP port unreachable from an earlier send: not fatal for UDP; keep receiving.
                }
                if (rtcp) continue;
                // Packets drain the receiver as they come; ticks only time out losses and send reports.
                var now = EngineClock.NowMicros();
                if (now - lastTick < UdpTickMicros) continue;
                lastTick = now;
                stream.Receiver?.Tick(now);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        catch (Exception e)
        {
            VmrLog.Error($"link {_link.Id}: {stream.Kind} receiver failed: {e}");
        }
    }

    /// <summary>Whether a datagram comes from the port the server named for this stream in its SETUP answer.</summary>
    private bool FromServer(LinkStream stream, IPEndPoint from, bool rtcp)
    {
        var expected = rtcp ? stream.ServerRtcp : stream.ServerRtp;
        var address = from.Address.IsIPv4MappedToIPv6 ? from.Address.MapToIPv4() : from.Address;
        if (expected is null || (address.Equals(expected.Address) && from.Port == expected.Port)) return true;
        Interlocked.Increment(ref _foreignPackets);
        var port = from.Port;
        lock (_foreignLog) _foreignLog.Note(EngineClock.NowMicros(), () => $"{stream.Kind} packet from {address}:{port} dropped, not the server's {expected}");
        return false;
    }

    /// <summary>The sender thread: drains the send queue until the link ends.</summary>
    public void SendLoop()
    {
        try
        {
            foreach (var o in _outgoing.GetConsumingEnumerable(_link.EndToken))
            {
                try
                {
                    var data = o.Buffer.AsSpan(0, o.Length);
                    if (o.Stream.Tcp)
                    {
                        if (o.Length > RtspInterleavedFrame.MaxPayload) continue;
                        var framed = ArrayPool<byte>.Shared.Rent(o.Length + RtspInterleavedFrame.HeaderSize);
                        var n = RtspInterleavedFrame.Write(framed, (byte)(o.Rtcp ? o.Stream.RtcpChannel : o.Stream.RtpChannel), data);
                        _link.Control.Write(framed.AsSpan(0, n));
                        ArrayPool<byte>.Shared.Return(framed);
                    }
                    else
                    {
                        var socket = o.Rtcp ? o.Stream.RtcpSocket : o.Stream.RtpSocket;
                        var target = o.Rtcp ? o.Stream.ServerRtcp : o.Stream.ServerRtp;
                        if (socket is not null && target is not null) socket.SendTo(data, SocketFlags.None, target);
                    }
                }
                catch (SocketException e)
                {
                    if (o.Stream.Tcp) throw;
                    VmrLog.Warning($"link {_link.Id}: UDP send failed: {e.Message}");
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(o.Buffer);
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            if (!_link.IsEnded) _link.End($"connection lost while sending: {e.Message}", error: true);
        }
    }
}
