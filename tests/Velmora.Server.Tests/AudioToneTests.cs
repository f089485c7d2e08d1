using System.Numerics;
using Velmora.Server.Audio;
using Velmora.Server.Scene;

namespace Velmora.Server.Tests;

public class AudioToneTests
{
    [Fact]
    public void TheTonePansTowardsTheObjectAsTheHeadSeesIt()
    {
        var head = new Vector3(0, 1.3f, 0);
        var (l, r) = ToneSynth.Gains(new Vector3(2, 1.3f, 0), head, Quaternion.Identity);
        Assert.True(r > 3 * l, $"object on the right: {l} {r}");
        // Turned to face +X, the same object is straight ahead: both ears alike.
        var (l2, r2) = ToneSynth.Gains(new Vector3(2, 1.3f, 0), head, Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0));
        Assert.Equal(l2, r2, 3);
        var (lFar, _) = ToneSynth.Gains(new Vector3(0, 1.3f, 10), head, Quaternion.Identity);
        Assert.True(lFar < l2 / 2, "farther is quieter");
    }

    [Fact]
    public void ThePitchFollowsTheObjectsHeight()
    {
        double low = double.MaxValue, high = 0;
        for (double t = 0; t < SceneContent.OrbitPeriodSeconds; t += 0.1)
        {
            double f = ToneSynth.FrequencyAt(t);
            double expected = 330 + 440 * (SceneContent.MovingObject(t).Centre.Y - 1.3);
            Assert.Equal(expected, f, 6);
            low = Math.Min(low, f); high = Math.Max(high, f);
        }
        Assert.True(high - low > 150, $"{low}..{high} Hz");
    }

    [Fact]
    public void TenMillisecondFramesEncodeToOpusThatDecodesBackToTheTone()
    {
        var synth = new ToneSynth();
        var encoder = new OpusAudioEncoder();
        var decoder = Concentus.OpusCodecFactory.CreateDecoder(48000, 2, TextWriter.Null);
        var pcm = new float[960];
        var packet = new byte[OpusAudioEncoder.MaxPacket];
        var decoded = new float[960];
        float peak = 0;
        for (int i = 0; i < 50; i++)
        {
            synth.Render(pcm, i * 0.01, new Vector3(0, 1.3f, 0), Quaternion.Identity);
            int n = encoder.Encode(pcm, packet);
            Assert.InRange(n, 1, OpusAudioEncoder.MaxPacket);
            Assert.Equal(480, decoder.Decode(packet.AsSpan(0, n), decoded, 480));
            if (i > 5) peak = Math.Max(peak, decoded.Max(MathF.Abs));
        }
        Assert.InRange(peak, 0.05f, 1f);
        Assert.Throws<ArgumentException>(() => encoder.Encode(new float[100], packet));
    }
}
