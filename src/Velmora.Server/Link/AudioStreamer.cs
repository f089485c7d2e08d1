/*
 * Sends one Opus packet per 10 ms tick of a PacedLoop: Step renders the tone for the current head
 * pose and scene time, encodes it behind an RTP header in a reused buffer and hands it to the
 * track. Play and Pause just resume and halt the loop, so the timestamp and the encoder carry over
 * a pause.
 */
using System.Diagnostics;
using Velmora.Media.Link;
using Velmora.Media.Rtp;
using Velmora.Server.Audio;

namespace Velmora.Server.Link;

/// <summary>Opus tone in 10 ms RTP packets (payload type 111, 48 kHz clock) while the link plays.</summary>
public sealed class AudioStreamer : IDisposable
{

    private readonly MediaTrack _track;
    private readonly Func<HeadPose> _head;
    private readonly Func<double> _sceneSeconds;
    private readonly ToneSynth _synth;
    private readonly OpusAudioEncoder _encoder = new();
    private readonly float[] _pcm = new float[OpusAudioEncoder.FrameSamples * ToneSynth.Channels];
    private readonly byte[] _packet = new byte[RtpHeader.FixedSize + OpusAudioEncoder.MaxPacket];
    private readonly PacedLoop _loop;
    private readonly RtcpReporter _reporter;
    private uint _timestamp;
    private long _lastStep;

    public AudioStreamer(MediaTrack track, Func<HeadPose> head, Func<double> sceneSeconds, Action<Exception> onError, double? steadyFrequency = null)
    {
        _synth = new ToneSynth { SteadyFrequency = steadyFrequency };
        _track = track;
        _head = head;
        _sceneSeconds = sceneSeconds;
        _timestamp = track.TimestampBase;
        _reporter = new RtcpReporter(track);
        _loop = new PacedLoop("audio", TimeSpan.FromMilliseconds(10), Step, onError);
    }

    public uint NextTimestamp => _timestamp;

    public void Play() => _loop.Resume();
    public void Pause() => _loop.Pause();

    /// <summary>
    /// The due time is in Stopwatch ticks, and a zero _lastStep marks the first step. A gap above
    /// 50 ms adds its length less one frame, because the previous step already added that frame:
    /// after 1 s, 48000 - 480 is added here, which makes 48000 in total. Shorter gaps leave the
    /// timestamp alone.
    /// </summary>
    private void Step(long due)
    {
        // After a pause the RTP clock jumps by the time that passed, as a real capture would.
        if (_lastStep != 0 && due - _lastStep > Stopwatch.Frequency / 20)
            _timestamp += (uint)((due - _lastStep) * ToneSynth.SampleRate / Stopwatch.Frequency) - OpusAudioEncoder.FrameSamples;
        _lastStep = due;

        var head = _head();
        _synth.Render(_pcm, _sceneSeconds(), head.Position, head.Rotation);
        int header = RtpHeader.Write(_packet, false, LinkPayloadTypes.Opus, _track.Sequence++, _timestamp, _track.Ssrc);
        int n = _encoder.Encode(_pcm, _packet.AsSpan(header));
        _track.SendRtp(_packet.AsMemory(0, header + n));
        // Needs the timestamp of the packet just sent, so it has to run before the advance below.
        _reporter.MaybeSend(_timestamp);
        _timestamp += OpusAudioEncoder.FrameSamples;
    }

    public void Dispose() => _loop.Dispose();
}
