using System.Net;
using System.Net.Sockets;
using Velmora.Media.Sdp;

namespace Vmr.Link;

/// <summary>One media stream of a link: what the SDP said and how its packets travel.</summary>
internal sealed class LinkStream
{
    public LinkStream(StreamKind kind, int index, MediaDescription media, SdpRtpMap rtpMap, string controlUrl)
    {
        Kind = kind; Index = index; Media = media; RtpMap = rtpMap; ControlUrl = controlUrl;
    }

    public StreamKind Kind { get; }
    /// <summary>Position among the streams the link sets up (channel pair 2i, 2i+1 over TCP).</summary>
    public int Index { get; }
    public MediaDescription Media { get; }
    public SdpRtpMap RtpMap { get; }
    public string ControlUrl { get; }

    public bool Tcp { get; set; }
    public int RtpChannel { get; set; }
    public int RtcpChannel { get; set; }
    public Socket? RtpSocket { get; set; }
    public Socket? RtcpSocket { get; set; }
    public IPEndPoint? ServerRtp { get; set; }
    public IPEndPoint? ServerRtcp { get; set; }
    public IStreamReceiver? Receiver { get; set; }

    /// <summary>SSRC of the server's packets on this stream (0 until the first packet).</summary>
    public uint RemoteSsrc;
    /// <summary>Our own SSRC on this stream (RTCP and input packets).</summary>
    public uint LocalSsrc;
    public ushort NextSendSequence;

    /// <summary>Payload type of the server's retransmissions of this stream (RFC 4588 rtx with apt = ours); -1 when it offers none.</summary>
    public int RtxPayloadType { get; init; } = -1;
    /// <summary>The server takes generic NACKs (a=rtcp-fb nack) and retransmits on <see cref="RtxPayloadType"/>; over UDP only.</summary>
    public bool Retransmits => RtxPayloadType >= 0 && !Tcp;

    public void CloseSockets()
    {
        try { RtpSocket?.Dispose(); } catch (ObjectDisposedException) { }
        try { RtcpSocket?.Dispose(); } catch (ObjectDisposedException) { }
    }
}
