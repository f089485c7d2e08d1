using Concentus;
using Concentus.Enums;

namespace Velmora.Server.Audio;

/// <summary>Opus at 48 kHz stereo in 10 ms frames (Concentus).</summary>
public sealed class OpusAudioEncoder
{
    public const int FrameSamples = 480;   // per channel: 10 ms
    public const int MaxPacket = 1275;

    private readonly IOpusEncoder _encoder;

    public OpusAudioEncoder(int bitrate = 64000)
    {
        _encoder = OpusCodecFactory.CreateEncoder(ToneSynth.SampleRate, ToneSynth.Channels, OpusApplication.OPUS_APPLICATION_AUDIO, TextWriter.Null);
        _encoder.Bitrate = bitrate;
        _encoder.Complexity = 5;
    }

    /// <summary>Encodes one 10 ms interleaved stereo frame; returns the packet length.</summary>
    public int Encode(ReadOnlySpan<float> interleaved, Span<byte> packet)
    {
        if (interleaved.Length != FrameSamples * ToneSynth.Channels) throw new ArgumentException("one frame is 480 stereo samples");
        return _encoder.Encode(interleaved, FrameSamples, packet, Math.Min(packet.Length, MaxPacket));
    }
}
