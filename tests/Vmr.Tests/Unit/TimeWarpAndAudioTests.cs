using System.Numerics;
using Concentus;
using Velmora.Media.Rtp;
using Velmora.Media.Sdp;
using Velmora.Testing;
using Vmr.Audio;
using Vmr.Link;
using Vmr.Render;
using Vmr.Tests.Support;

namespace Vmr.Tests.Unit;

public class TimeWarpAndAudioTests
{
    private static readonly (float, float, float, float) NinetyDegrees = (-1f, 1f, 1f, -1f);

    [Fact]
    public void TimeWarpShiftsThePictureByTheTurnSinceItWasRendered()
    {
        var rendered = Quaternion.Identity;
        // Turned right by atan(0.2): the content moves left, so the picture is sampled 0.2 / 2 further right.
        var right = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan(0.2f));
        var shift = TimeWarp.ImageShift(rendered, right, NinetyDegrees);
        Assert.Equal(0.1f, shift.X, 4);
        Assert.Equal(0f, shift.Y, 4);
        // Looking further down (positive pitch about +X) samples lower in the picture.
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan(0.4f));
        Assert.Equal(0.2f, TimeWarp.ImageShift(rendered, down, NinetyDegrees).Y, 4);
        // Relative to where the frame was rendered, not to the world.
        Assert.Equal(Vector2.Zero, TimeWarp.ImageShift(right, right, NinetyDegrees));
        // A huge turn is clamped, a degenerate pose ignored.
        Assert.Equal(TimeWarp.MaxShift, TimeWarp.ImageShift(rendered, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f), NinetyDegrees).X);
        Assert.Equal(Vector2.Zero, TimeWarp.ImageShift(default, right, NinetyDegrees));
    }

    [Fact]
    public unsafe void Opus_is_decoded_and_resampled_to_the_output_rate_of_init()
    {
        using var scope = new EngineScope(sampleRate: 44100);
        var engine = Engine.Instance;
        var link = new RtspLink(engine, 99, "127.0.0.1", 1, VmrEngine.Options, "");
        var media = new MediaDescription("audio", 0, "RTP/AVP", new[] { "111" });
        var stream = new LinkStream(StreamKind.Audio, 0, media, new SdpRtpMap(111, "opus", 48000, 2), "rtsp://x/stream=0");
        using var receiver = new AudioReceiver(engine, link, stream);

        var encoder = OpusCodecFactory.CreateEncoder(48000, 2, Concentus.Enums.OpusApplication.OPUS_APPLICATION_AUDIO);
        var pcm = new float[480 * 2];
        var packet = new byte[1500];
        var rtp = new byte[1500];
        for (var i = 0; i < 50; i++) // half a second of a 1 kHz tone, 10 ms packets
        {
            for (var k = 0; k < 480; k++) pcm[2 * k] = pcm[2 * k + 1] = 0.5f * MathF.Sin(2 * MathF.PI * 1000 * (i * 480 + k) / 48000f);
            var n = encoder.Encode(pcm, 480, packet, packet.Length);
            var h = RtpHeader.Write(rtp, false, 111, (ushort)i, (uint)(i * 480), 7);
            packet.AsSpan(0, n).CopyTo(rtp.AsSpan(h));
            receiver.OnRtp(rtp.AsSpan(0, h + n), i * 10_000);
        }
        receiver.OnRtp(new byte[] { 0x80, 111, 0, 60, 0, 0, 0, 0, 0, 0, 0, 7, 0xFF, 0xFF, 0xFF }, 600_000); // not an Opus packet
        Assert.Equal(50 * 480, receiver.DecodedSamples);

        // 0.5 s at 48 kHz comes out as 0.5 s at 44.1 kHz, still a 1 kHz tone.
        var frames = engine.Audio.Ring.Available / 2;
        Assert.InRange(frames, 22050 - 50, 22050 + 50);
        var output = new float[frames * 2];
        fixed (float* p = output) Assert.True(engine.Audio.Fill(p, frames, 2, int.MaxValue));
        var steady = output.Where((_, i) => i % 2 == 0).Skip(4410).ToArray(); // after the codec's start-up
        var crossings = 0;
        for (var i = 1; i < steady.Length; i++) if (steady[i - 1] < 0 != steady[i] < 0) crossings++;
        var seconds = steady.Length / 44100.0;
        Assert.InRange(crossings / seconds / 2, 980, 1020);
        Assert.InRange(steady.Max(), 0.35f, 0.65f);

        // Initialised again at another rate while the stream runs: the audio goes to the new ring, at the new rate.
        Assert.Equal(-4, VmrApi.Init(16000));
        for (var i = 50; i < 60; i++)
        {
            var n = encoder.Encode(pcm, 480, packet, packet.Length);
            var h = RtpHeader.Write(rtp, false, 111, (ushort)i, (uint)(i * 480), 7);
            packet.AsSpan(0, n).CopyTo(rtp.AsSpan(h));
            receiver.OnRtp(rtp.AsSpan(0, h + n), i * 10_000);
        }
        Assert.Equal(16000, engine.Audio.SampleRate);
        Assert.InRange(engine.Audio.Ring.Available / 2, 1600 - 5, 1600 + 5);
    }
}
