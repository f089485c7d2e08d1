using System.Diagnostics;
using System.Numerics;
using Velmora.Media.Codec;
using Velmora.Server.Link;
using Velmora.Server.Scene;

namespace Velmora.Server.Bench;

/// <summary>
/// What a key-frame request costs the server's stream: the scene at 1920x960, 72 fps, encoded
/// with the server's own settings, a key frame forced every second (as a client's request
/// would), against x264's periodic intra refresh (a column of intra blocks sweeps the picture
/// once a second instead of key frames; libavcodec cannot start a sweep on request, so a
/// client waits for the next one). Frame sizes and encode times of both.
/// </summary>
public static class KeyFrameBench
{
    public static void Run()
    {
        var s = new StreamSettings(1920, 960, 72, VideoCodec.H264, 5_000_000, 20_000_000, 30_000_000, true, SceneLook.Opaque, false, ViewerGeometry.Default);
        var idr = VideoStreamer.EncoderOptions(s);
        Measure("IDR on request (as served)", idr, requests: true);
        var priv = new Dictionary<string, string>(idr.PrivateOptions) { ["intra-refresh"] = "1" };
        Measure("periodic intra refresh", new VideoEncoderOptions
        {
            CodecName = idr.CodecName, Width = idr.Width, Height = idr.Height, FrameRate = idr.FrameRate, Bitrate = idr.Bitrate,
            MaxRate = idr.MaxRate, BufferSize = idr.BufferSize, GopSize = 72, MaxBFrames = 0, Slices = idr.Slices, PrivateOptions = priv,
        }, requests: false);
    }

    private static void Measure(string name, VideoEncoderOptions options, bool requests)
    {
        using var encoder = VideoEncoder.Open(options);
        using var frame = encoder.CreateFrame();
        using var packet = new EncodedPacket();
        var renderer = new SceneRenderer(SceneLook.Opaque);
        var geo = ViewerGeometry.Default;
        var keys = new List<(int Bytes, double Ms)>();
        var others = new List<(int Bytes, double Ms)>();
        for (int i = 0; i < 72 * 8; i++)
        {
            frame.MakeWritable();
            var planes = new I420Planes(frame.GetPlanePointer(0), frame.GetPlanePointer(1), frame.GetPlanePointer(2),
                frame.GetStride(0), frame.GetStride(1), frame.GetStride(2), options.Width, options.Height);
            var head = new Vector3(0, 1.6f, 0);
            var rot = Quaternion.CreateFromYawPitchRoll(i * 0.01f, -0.1f, 0);
            renderer.RenderStereo(planes, geo.LeftEye(head, rot), geo.RightEye(head, rot), i / 72.0);
            frame.Pts = i;
            long t0 = Stopwatch.GetTimestamp();
            // A request once a second, as a client that loses a picture would send.
            encoder.SendFrame(frame, forceKeyFrame: requests && i % 72 == 36);
            while (encoder.ReceivePacket(packet) == CodecStatus.Ok)
            {
                var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (i < 72) continue; // the first second: start-up and rate control settling
                (packet.IsKeyFrame ? keys : others).Add((packet.Data.Length, ms));
            }
        }
        static string Kb(IEnumerable<int> b) => $"{b.Average() / 1024:0.0} KB";
        var all = keys.Concat(others).ToList();
        Console.WriteLine($"{name}: {keys.Count} key frames of {(keys.Count == 0 ? "-" : Kb(keys.Select(k => k.Bytes)))} (encode {keys.Select(k => k.Ms).DefaultIfEmpty().Average():0.0} ms), " +
            $"{others.Count} others of {Kb(others.Select(k => k.Bytes))} (encode {others.Average(k => k.Ms):0.0} ms), largest frame {all.Max(k => k.Bytes) / 1024.0:0.0} KB " +
            $"= {all.Max(k => k.Bytes) / others.Average(k => k.Bytes):0.0}x the average other frame");
    }
}
