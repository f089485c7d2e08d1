using System.Globalization;
using System.Net;
using Velmora.Media.Link;
using Velmora.Media.Rtsp;
using Velmora.Media.Sdp;

namespace Vmr.Link;

/// <summary>
/// The set-up of a link's streams: reads the server's description (which streams it offers, in
/// which codecs, how the content is laid out), then sets every stream up, over UDP port pairs
/// where the server takes them and interleaved on the control connection where not.
/// </summary>
internal sealed class LinkSetup
{
    private readonly RtspLink _link;
    private readonly RtspControlChannel _control;
    private readonly bool _hasInput;
    private readonly List<LinkStream> _streams = new();

    // The streams as other threads see them: published once the description is read, never changed after.
    private volatile LinkStream[] _published = Array.Empty<LinkStream>();
    private volatile bool _transparent;
    private volatile bool _volumetric;
    private volatile bool _sideBySide;

    public LinkSetup(RtspLink link, RtspControlChannel control, bool hasInput)
    {
        _link = link;
        _control = control;
        _hasInput = hasInput;
    }

    public SessionDescription? Sdp { get; private set; }
    public IReadOnlyList<LinkStream> Published => _published;
    /// <summary>Every stream made so far, published or not (control thread only).</summary>
    public IReadOnlyList<LinkStream> AllStreams => _streams;
    public bool Transparent => _transparent;
    public bool Volumetric => _volumetric;
    public bool SideBySide => _sideBySide;
    public VolumeQuad VolumeQuad { get; private set; } = VolumeQuad.Default;

    /// <summary>Forgets the description and closes the streams' sockets (the link connects once more).</summary>
    public void Reset()
    {
        foreach (var s in _streams) s.CloseSockets();
        _streams.Clear();
        _published = Array.Empty<LinkStream>();
        Sdp = null;
    }

    /// <summary>Reads the DESCRIBE answer; false (and the link ended) when it offers nothing this engine plays.</summary>
    public bool ReadDescription(RtspResponse d)
    {
        var type = d.ContentType;
        if (type is not null && !type.StartsWith(LinkContentTypes.Sdp, StringComparison.OrdinalIgnoreCase))
            return _link.Fail($"DESCRIBE answered with content type \"{type}\", not SDP");
        if (!SessionDescription.TryParse(d.BodyText, out var sdp, out var error))
            return _link.Fail($"the server's SDP is malformed: {error}");
        Sdp = sdp;
        var contentBase = d.Headers.Get("Content-Base") ?? d.Headers.Get("Content-Location");
        if (!string.IsNullOrWhiteSpace(contentBase) && RtspUrl.IsAbsolute(contentBase.Trim())) _control.BaseUrl = contentBase.Trim();
        var baseUrl = _control.BaseUrl;
        _control.AggregateUrl = RtspUrl.ResolveControl(baseUrl, sdp.Control);
        _transparent = sdp.Transparent;
        _volumetric = sdp.Volumetric;
        _sideBySide = sdp.Layout == SdpLayout.SideBySide;
        if (sdp.GetAttribute(LinkSdpAttributes.Volume) is { } volume)
        {
            if (VolumeQuad.TryParse(volume, out var quad)) VolumeQuad = quad;
            else VmrLog.Warning($"link {_link.Id}: ignoring malformed a={LinkSdpAttributes.Volume}:{volume}");
        }

        foreach (var m in sdp.Media)
        {
            var kind = m.Media.ToLowerInvariant() switch
            {
                "video" => StreamKind.Video,
                "audio" => StreamKind.Audio,
                "application" => StreamKind.Input,
                _ => (StreamKind?)null,
            };
            if (kind is null || _streams.Exists(s => s.Kind == kind)) continue;
            var map = kind switch
            {
                StreamKind.Video => m.FindRtpMap(LinkCodecs.H264) ?? m.FindRtpMap(LinkCodecs.H265),
                StreamKind.Audio => m.FindRtpMap(LinkCodecs.Opus),
                _ => m.FindRtpMap(LinkCodecs.Input),
            };
            if (map is null)
            {
                VmrLog.Warning($"link {_link.Id}: skipping {m.Media} stream with formats [{string.Join(' ', m.Formats)}]: no codec this engine plays");
                continue;
            }
            if (kind == StreamKind.Input && !_hasInput) continue;
            _streams.Add(new LinkStream(kind.Value, _streams.Count, m, map.Value, RtspUrl.ResolveControl(baseUrl, m.Control))
            {
                LocalSsrc = (uint)Random.Shared.NextInt64(1, uint.MaxValue),
                RtxPayloadType = kind == StreamKind.Video ? FindRetransmission(m, map.Value.PayloadType) : -1,
            });
        }
        if (!_streams.Exists(s => s.Kind is StreamKind.Video or StreamKind.Audio))
            return _link.Fail("the server's SDP offers no H.264, H.265 or Opus stream");
        _published = _streams.ToArray();
        return true;
    }

    /// <summary>
    /// The payload type of the retransmissions of <paramref name="payloadType"/> (rtx with apt=
    /// it, RFC 4588) when the server also takes generic NACKs for it (a=rtcp-fb nack); else -1.
    /// </summary>
    private static int FindRetransmission(MediaDescription m, int payloadType)
    {
        var pt = payloadType.ToString(CultureInfo.InvariantCulture);
        var nack = m.GetAttributes("rtcp-fb").Any(v => v.Split(' ', StringSplitOptions.RemoveEmptyEntries) is [var p, var type]
            && (p == "*" || p == pt) && type.Equals("nack", StringComparison.OrdinalIgnoreCase));
        if (!nack) return -1;
        foreach (var map in m.RtpMaps)
        {
            if (map.Is(LinkCodecs.Rtx) && map.PayloadType != payloadType && m.GetFmtp(map.PayloadType).TryGetValue("apt", out var apt) && apt.Trim() == pt)
                return map.PayloadType;
        }

        return -1;
    }

    /// <summary>
    /// Sets up every stream: over UDP unless TCP is forced, and interleaved from the first stream
    /// whose UDP set-up the server refuses. A disconnect asked for meanwhile stops here (true);
    /// false when the link ended.
    /// </summary>
    public bool SetUpStreams(bool forceTcp)
    {
        var tcp = forceTcp;
        foreach (var stream in _streams)
        {
            if (_link.DisconnectRequested) return true;
            if (!tcp)
            {
                var result = SetupUdp(stream, out var refused);
                if (result) continue;
                if (_link.IsEnded) return false;
                if (!refused) return false;
                VmrLog.Info($"link {_link.Id}: UDP refused for {stream.Kind}, using interleaved TCP");
                tcp = true;
            }
            if (!SetupTcp(stream)) return false;
        }
        return true;
    }

    private bool SetupUdp(LinkStream stream, out bool refused)
    {
        refused = false;
        var pair = UdpPortPair.Open(_control.LocalAddress);
        var (rtp, rtcp) = (pair.Rtp, pair.Rtcp);
        rtp.ReceiveBufferSize = 4 * 1024 * 1024;
        var kept = false;
        try
        {
            // Later streams join the session of the first one.
            var req = _control.SessionRequest("SETUP", stream.ControlUrl);
            req.Headers.Set("Transport", RtspTransport.Udp(pair.RtpPort, pair.RtcpPort).ToString());
            var r = _control.Request(req);
            if (r is null) return false;
            if (!r.IsSuccess)
            {
                refused = r.StatusCode is >= 400 and < 600;
                VmrLog.Warning($"link {_link.Id}: SETUP over UDP answered {r.StatusCode} {r.Reason}");
                if (!refused) _link.Failed("SETUP", r);
                return false;
            }
            if (!RtspTransport.TryParse(r.Headers.Get("Transport"), out var t, out var error) || t.IsTcp || t.ServerPort is null)
            {
                VmrLog.Warning($"link {_link.Id}: SETUP answer has no usable UDP transport ({(error.Length > 0 ? error : r.Headers.Get("Transport"))})");
                refused = true;
                return false;
            }
            if (!_control.TakeSession(r)) return false;
            var serverAddress = _control.RemoteAddress;
            if (t.Source is not null && IPAddress.TryParse(t.Source, out var src)) serverAddress = src;
            stream.Tcp = false;
            stream.RtpSocket = rtp;
            stream.RtcpSocket = rtcp;
            stream.ServerRtp = new IPEndPoint(serverAddress, t.ServerPort.Value.Rtp);
            stream.ServerRtcp = new IPEndPoint(serverAddress, t.ServerPort.Value.Rtcp);
            if (t.Ssrc is { } ssrc) stream.RemoteSsrc = ssrc;
            kept = true;
            return true;
        }
        finally
        {
            // Sockets of a refused or failed set-up (or one that threw) are closed here.
            if (!kept) pair.Dispose();
        }
    }

    private bool SetupTcp(LinkStream stream)
    {
        var req = _control.SessionRequest("SETUP", stream.ControlUrl);
        req.Headers.Set("Transport", RtspTransport.Tcp(2 * stream.Index, 2 * stream.Index + 1).ToString());
        var r = _control.Request(req);
        if (r is null) return false;
        if (!r.IsSuccess) return _link.Failed("SETUP", r);
        if (!RtspTransport.TryParse(r.Headers.Get("Transport"), out var t, out var error) || !t.IsTcp)
            return _link.Fail($"SETUP answer has no interleaved transport: {(error.Length > 0 ? error : r.Headers.Get("Transport"))}");
        if (!_control.TakeSession(r)) return false;
        stream.Tcp = true;
        (stream.RtpChannel, stream.RtcpChannel) = t.Interleaved ?? (2 * stream.Index, 2 * stream.Index + 1);
        if (stream.RtpChannel is < 0 or > 255 || stream.RtcpChannel is < 0 or > 255)
            return _link.Fail($"SETUP answer names interleaved channels {stream.RtpChannel}-{stream.RtcpChannel}");
        if (t.Ssrc is { } ssrc) stream.RemoteSsrc = ssrc;
        return true;
    }
}
