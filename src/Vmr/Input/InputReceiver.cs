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

    public InputReceiver(Engine engine, RtspLink link, LinkStream stream) : base(link, stream, reorder: false)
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
        while (reader.TryReadNext(out var v))
        {
            var r = new ReceivedValue { Device = v.Device, Control = v.Control };
            switch (v.Kind)
            {
                case InputValueKind.State:
                    r.Kind = ReceivedKind.State;
                    r.State = v.ByteValue;
                    break;
                case InputValueKind.PointerHit:
                    r.Kind = ReceivedKind.PointerHit;
                    r.Hit = new PointerHit { Origin = v.Origin, Position = v.HitPosition, Normal = v.HitNormal };
                    break;
                case InputValueKind.Vibration:
                    r.Kind = ReceivedKind.Vibration;
                    r.Frequency = v.Frequency;
                    r.Amplitude = v.Amplitude;
                    break;
                default:
                    continue; // the server has no business sending the client's own kinds; ignored
            }
            _input.Post(r);
        }
    }
}
