using Vmr.Messages;

namespace Vmr.Link;

/// <summary>What a link needs of the engine that starts it: where its messages go, its streams' receivers, the repeated failures.</summary>
internal interface ILinkOwner
{
    MessageQueue Messages { get; }

    /// <summary>Repeated failures of links to the same server, for the growing wait and the once-only report.</summary>
    ConnectFailures Failures { get; }

    /// <summary>Whether the client takes the input stream (set up only then).</summary>
    bool HasInput { get; }

    /// <summary>Makes the receiver of one of the link's streams, once the streams are set up.</summary>
    IStreamReceiver CreateReceiver(IMediaLink link, LinkStream stream);

    /// <summary>Called once the link has ended (after its "Disconnected" was queued).</summary>
    void OnLinkEnded(RtspLink link);
}
