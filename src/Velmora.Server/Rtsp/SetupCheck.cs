using Velmora.Media.Rtsp;
using Velmora.Server.Link;

namespace Velmora.Server.Rtsp;

/// <summary>
/// Which transports of a SETUP this server serves: unicast RTP/AVP to play, over UDP towards a
/// pair of client ports (RTP on a real port, RTCP on the next), or interleaved on a pair of
/// channels (RTCP on the next) that no other stream of the link uses. Anything else is answered
/// 461 Unsupported Transport.
/// </summary>
public static class SetupCheck
{
    public static bool CanServe(RtspTransport t, LinkSession? session, TrackKind kind) =>
        CanServe(t, (int)kind, ChannelsInUse(session, kind));

    /// <param name="channelsInUse">The interleaved channels of the link's other streams.</param>
    public static bool CanServe(RtspTransport t, int index, IReadOnlyCollection<int> channelsInUse)
    {
        if (t.Multicast || t.Protocol != "RTP/AVP") return false;
        if (t.Mode is { } mode && !mode.Trim('"').Equals("PLAY", StringComparison.OrdinalIgnoreCase)) return false;
        if (t.IsTcp)
        {
            var (rtp, rtcp) = t.Interleaved ?? (2 * index, 2 * index + 1);
            return rtcp == rtp + 1 && rtcp <= 255 && !channelsInUse.Contains(rtp) && !channelsInUse.Contains(rtcp);
        }
        return t.ClientPort is var (port, control) && port >= 1 && control == port + 1 && control <= 65535;
    }

    private static int[] ChannelsInUse(LinkSession? session, TrackKind kind)
    {
        if (session == null) return [];
        var used = new List<int>();
        foreach (var other in Enum.GetValues<TrackKind>())
        {
            if (other == kind || session.Track(other) is not { Interleaved: true } t) continue;
            used.Add(t.Channels.Rtp);
            used.Add(t.Channels.Rtcp);
        }
        return used.ToArray();
    }
}
