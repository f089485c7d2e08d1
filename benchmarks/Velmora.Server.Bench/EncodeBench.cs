using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velmora.Media.Codec;
using Velmora.Media.Link;
using Velmora.Server.Link;
using Velmora.Server.Scene;

namespace Velmora.Server.Bench;

/// <summary>
/// The server's video encoder with the settings it streams with, paced at the profile's rate as
/// the server paces it: for H.264 and H.265 at both headset sizes, the frames per second it gets
/// out and the encode time per frame (median, p99). The scene is rendered beforehand, so the
/// figures are the encoder's alone.
/// </summary>
public static class EncodeBench
{
    private const int DistinctFrames = 24;

    public static int Run(double seconds, double fps)
    {
        if (!FFmpegLibrary.TryLoad(out var error))
        {
            Console.Error.WriteLine($"encode bench: libavcodec is not available: {error}");
            return 1;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"encode bench: {seconds:0.#} s per case, paced at {fps:0.##} fps ({Environment.ProcessorCount} cores)"));
        foreach (var codec in new[] { VideoCodec.H264, VideoCodec.H265 })
        {
            foreach (var (w, h) in new[] { (1920, 960), (3200, 1600) })
            {
                if (codec == VideoCodec.H265 && !FFmpegLibrary.HasEncoder("libx265"))
                {
                    Console.WriteLine($"{codec} {w}x{h}: no libx265 in this libavcodec");
                    continue;
                }
                Case(codec, w, h, fps, seconds);
            }
        }

        return 0;
    }

    private static void Case(VideoCodec codec, int width, int height, double fps, double seconds)
    {
        var profile = new LinkProfile { VideoWidth = width, VideoHeight = height, VideoFrameRate = (float)fps, Stereoscopy = true };
        var settings = StreamSettings.From(profile, ServerOptions.Parse([]), canEncodeH265: true) with { Codec = codec };
        using var encoder = VideoEncoder.Open(VideoStreamer.EncoderOptions(settings));
        var frames = Prerender(encoder, settings);
        using var packet = new EncodedPacket();
        long period = (long)(Stopwatch.Frequency / fps);
        var encodeMs = new List<double>();
        long sent = 0, pts = 0, bytes = 0;
        long start = Stopwatch.GetTimestamp(), end = start + (long)(seconds * Stopwatch.Frequency), due = start;
        while (Stopwatch.GetTimestamp() < end)
        {
            while (Stopwatch.GetTimestamp() < due) Thread.Sleep(0);
            var frame = frames[(int)(pts % frames.Length)];
            frame.Pts = pts++;
            long t0 = Stopwatch.GetTimestamp();
            if (encoder.SendFrame(frame, forceKeyFrame: false) == CodecStatus.Error) throw new FFmpegException(encoder.LastError ?? "encoding failed");
            while (encoder.ReceivePacket(packet) == CodecStatus.Ok) bytes += packet.Data.Length;
            encodeMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            sent++;
            // The server's pacing: on the grid of due times, skipping whole periods when behind.
            due += period;
            long now = Stopwatch.GetTimestamp();
            if (now - due > period) due += (now - due) / period * period;
        }
        double elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
        foreach (var f in frames) f.Dispose();
        encodeMs.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{codec} {width}x{height}: sent {sent / elapsed:0.0} fps of {fps:0.##}, encode p50 {RenderBench.Percentile(encodeMs, 50):0.0} ms, p99 {RenderBench.Percentile(encodeMs, 99):0.0} ms, {bytes * 8 / elapsed / 1e6:0.0} Mbit/s ({sent} frames)"));
        new Velmora.Bench.Figure($"encoder alone, sent fps, {codec} {width}x{height}", sent / elapsed, "fps") { Reference = "paced at", ReferenceValue = fps }.Print();
        new Velmora.Bench.Figure($"encoder alone, encode p50, {codec} {width}x{height}", RenderBench.Percentile(encodeMs, 50), "ms/frame") { Reference = "frame interval", ReferenceValue = 1000 / fps }.Print();
        new Velmora.Bench.Figure($"encoder alone, encode p99, {codec} {width}x{height}", RenderBench.Percentile(encodeMs, 99), "ms/frame") { Reference = "frame interval", ReferenceValue = 1000 / fps }.Print();
    }

    private static VideoFrame[] Prerender(VideoEncoder encoder, StreamSettings s)
    {
        var renderer = new SceneRenderer(s.Look);
        var frames = new VideoFrame[DistinctFrames];
        var head = new Vector3(0, 1.6f, 0);
        for (int i = 0; i < frames.Length; i++)
        {
            var frame = frames[i] = encoder.CreateFrame();
            frame.MakeWritable();
            var planes = new I420Planes(frame.GetPlanePointer(0), frame.GetPlanePointer(1), frame.GetPlanePointer(2),
                frame.GetStride(0), frame.GetStride(1), frame.GetStride(2), s.Width, s.Height);
            var rot = Quaternion.CreateFromYawPitchRoll(i * 0.02f, -0.1f, 0);
            renderer.RenderStereo(planes, s.Geometry.LeftEye(head, rot), s.Geometry.RightEye(head, rot), i / s.FrameRate);
        }
        return frames;
    }
}
