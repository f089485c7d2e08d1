/*
 * Turns the packet and octet counts kept by a MediaTrack into RTCP reports; it has no timer, so
 * one can go out only when MaybeSend is called.
 */
using System.Diagnostics;
using Velmora.Media.Rtp;
using Velmora.Media.Timing;

namespace Velmora.Server.Link;

/// <summary>Sends an RTCP sender report with the stream's CNAME about once a second.</summary>
public sealed class RtcpReporter
{
    private readonly MediaTrack _track;
    private readonly byte[] _buffer = new byte[256];
    private long _last;

    public RtcpReporter(MediaTrack track) { _track = track; }

    public void MaybeSend(uint rtpTimestamp)
    {
        long now = Stopwatch.GetTimestamp();
        // Zero means nothing was sent yet, so the first call reports at once.
        if (_last != 0 && now - _last < Stopwatch.Frequency) return;
        _last = now;
        var sr = new RtcpSenderReport(_track.Ssrc, RtcpSenderReport.ToNtp(WallClock.UtcNow), rtpTimestamp, _track.PacketsSent, _track.OctetsSent, []);
        int n = sr.WriteTo(_buffer);
        // Written right behind the report's bytes, so both leave as one packet.
        n += new RtcpSourceDescription(_track.Ssrc, "velmora-server").WriteTo(_buffer.AsSpan(n));
        _track.SendRtcp(_buffer.AsMemory(0, n));
    }
}
