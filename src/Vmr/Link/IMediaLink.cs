namespace Vmr.Link;

/// <summary>What a stream receiver may ask of the link it belongs to (from network, decode or render threads).</summary>
internal interface IMediaLink
{
    int Id { get; }

    /// <summary>The engine settings the link was started with.</summary>
    VmrOptions Options { get; }

    bool IsPlaying { get; }

    /// <summary>The video size the profile asks for, when it names one.</summary>
    (int Width, int Height)? AskedVideoSize { get; }

    /// <summary>Cancelled when the link ends.</summary>
    CancellationToken EndToken { get; }

    /// <summary>Queues an RTCP packet for a stream (copied).</summary>
    void SendRtcp(LinkStream stream, ReadOnlySpan<byte> packet);

    /// <summary>Ends the link for a fault of the server (logged as an error); false, for the caller's answer.</summary>
    bool Fail(string why);

    /// <summary>Ends the link at once, without TEARDOWN.</summary>
    void Abort(string reason);
}
