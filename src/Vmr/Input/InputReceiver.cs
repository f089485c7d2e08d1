using Velmora.Media.Input;
using Velmora.Media.Rtp;
using Vmr.Link;

namespace Vmr.Input;

/// <summary>
/// The input stream's way back: each RTP packet is one batch of the server's feedback; states,
/// pointer hits and vibrations go to <see cref="ReceivedInput"/> for the next input frame.
/// A malformed batch is rejected whole, with a logged error.
/// </summary>
internal sealed class InputReceiver : RtpStreamReceiver
{
    private readonly ReceivedInput _input;

    public InputReceiver(Engine engine, IMediaLink link, LinkStream stream) : base(link, stream, reorder: false)
    {
        _input = engine.ReceivedInput;
    }

    protected override void OnPacket(in RtpHeader header, ReadOnlySpan<byte> packet, long arrivalMicros)
    {
        var reader = new InputBatchReader(header.GetPayload(packet));
        if (!reader.IsValid)
        {
            LogRejected($"input batch rejected: {reader.Error}");
            return;
        }
        // The server has no business sending the client's own kinds; those are not taken.
        while (reader.TryReadNext(out var v)) _input.Post(v);
    }
}
