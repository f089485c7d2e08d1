using Concentus;
using Velmora.Media.Rtp;
using Vmr.Link;

namespace Vmr.Audio;

/// <summary>
/// Opus stream (RFC 7587): each RTP payload is one Opus packet. Packets are decoded at 48 kHz
/// stereo (Concentus), converted to the output rate given to vmr_Init and written to the audio
/// ring that the audio thread reads. A lost packet is concealed by the decoder.
/// </summary>
internal sealed class AudioReceiver : RtpStreamReceiver
{
    public const int DecodeRate = 48000;
    private const int MaxFrameSamples = 5760; // 120 ms at 48 kHz, the longest Opus packet

    private readonly Engine _engine;
    private readonly IOpusDecoder _decoder;
    private AudioOutputState _output;
    private LinearResampler _resampler;
    private readonly float[] _decoded = new float[MaxFrameSamples * AudioOutputState.Channels];
    private float[] _resampled;
    private int _lastFrameSamples = 960;

    public AudioReceiver(Engine engine, IMediaLink link, LinkStream stream) : base(link, stream, reorder: true)
    {
        _engine = engine;
        _output = engine.Audio;
        _decoder = OpusCodecFactory.CreateDecoder(DecodeRate, AudioOutputState.Channels);
        (_resampler, _resampled) = CreateResampler(_output.SampleRate);
    }

    private (LinearResampler, float[]) CreateResampler(int outputRate)
    {
        var r = new LinearResampler(DecodeRate, outputRate, AudioOutputState.Channels);
        return (r, new float[r.MaxOutput(_decoded.Length)]);
    }

    public long DecodedSamples { get; private set; }

    protected override void OnPacket(in RtpHeader header, ReadOnlySpan<byte> packet, long arrivalMicros)
    {
        var payload = header.GetPayload(packet);
        if (payload.IsEmpty)
        {
            LogRejected("empty Opus packet rejected");
            return;
        }
        int frames;
        try
        {
            frames = _decoder.Decode(payload, _decoded, MaxFrameSamples, false);
        }
        catch (Exception e)
        {
            LogRejected($"Opus packet of {payload.Length} bytes rejected: {e.Message}");
            return;
        }
        if (frames <= 0)
        {
            LogRejected($"Opus packet of {payload.Length} bytes decoded to nothing");
            return;
        }
        _lastFrameSamples = frames;
        Write(frames);
    }

    protected override void OnLoss(int count)
    {
        // Conceal at most a few packets; a longer outage is better left silent.
        for (var i = 0; i < Math.Min(count, 3); i++)
        {
            int frames;
            try { frames = _decoder.Decode(ReadOnlySpan<byte>.Empty, _decoded, _lastFrameSamples, false); }
            catch (Exception) { return; }
            if (frames > 0) Write(frames);
        }
    }

    protected override void OnSourceChanged() => _decoder.ResetState();

    private void Write(int frames)
    {
        // vmr_Init again with another output rate replaces the ring the audio thread reads: follow it.
        var output = _engine.Audio;
        if (!ReferenceEquals(output, _output))
        {
            _output = output;
            (_resampler, _resampled) = CreateResampler(output.SampleRate);
        }
        var input = _decoded.AsSpan(0, frames * AudioOutputState.Channels);
        var n = _resampler.Process(input, _resampled);
        _output.Ring.Write(_resampled.AsSpan(0, n));
        DecodedSamples += frames;
    }
}
