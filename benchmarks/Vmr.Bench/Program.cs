/*
 * Times decoding of a synthetic clip for two codecs and two frame sizes and prints milliseconds
 * per frame for each path. The top-level code encodes the clip, cuts it into RTP packets, joins
 * them back into access units and writes the raw stream to a temporary file, so that each decoder
 * finds its input ready-made. Each decode function returns elapsed seconds; the loop keeps the
 * lowest and divides by the number of encoded units. The exit code is 1 when libavcodec does not
 * load, and an engine or bare run with a wrong frame count throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Bench;
using Velmora.Media.Codec;
using Velmora.Media.Payload;
using Velmora.Media.Rtp;
using Vmr.Video;

// The decode path, three ways on the same bitstream in one run: the engine's (RTP packets →
// depacketizer → low-delay libavcodec decoder → decoded frame handed over), bare libavcodec in
// this process on the same access units (send packet / receive frame, nothing else: the limit),
// and `ffmpeg -benchmark` with the same decoder settings. H.264 and H.265 (encoded with the
// server's settings) at 1920x960 and 3200x1600. Usage: Vmr.Bench [--quick] [FRAMES [RUNS]]
bool quick = args.Contains("--quick");
// Arguments without a leading -- count by position: --quick 120 gives 120 frames and leaves the
// runs at 2. Text that is not a number throws here.
var numbers = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
var frames = numbers.Length > 0 ? numbers[0] : quick ? 90 : 300;
var runs = numbers.Length > 1 ? numbers[1] : quick ? 2 : 5;
if (!FFmpegLibrary.TryLoad(out var loadError)) { Console.Error.WriteLine(loadError); return 1; }
var dir = Directory.CreateTempSubdirectory("vmr-bench-").FullName;
Console.WriteLine($"libavcodec {FFmpegLibrary.Version} ({FFmpegLibrary.LoadedSet}), {Environment.ProcessorCount} cores, {frames} frames, best of {runs} interleaved runs");
try
{
    foreach (var (codec, codecLabel) in new[] { (NalCodec.H264, "H.264"), (NalCodec.H265, "H.265") })
    {
        if (codec == NalCodec.H265 && !FFmpegLibrary.HasEncoder("libx265")) { Console.Error.WriteLine("no libx265: H.265 skipped"); continue; }
        foreach (var (w, h, rate) in new[] { (1920, 960, 15_000_000L), (3200, 1600, 30_000_000L) })
        {
            var units = Encode(codec, w, h, frames, rate);
            var packets = Packetize(codec, units);
            var accessUnits = Depacketize(codec, packets);
            var file = Path.Combine(dir, $"clip_{w}x{h}.{(codec == NalCodec.H264 ? "h264" : "hevc")}");
            using (var f = File.Create(file)) foreach (var u in units) f.Write(u);

            double engine = double.MaxValue, bare = double.MaxValue, ffmpeg = double.MaxValue;
            EngineDecode(codec, packets, units.Count); // warm-up: JIT, the decoder's thread pool
            // Each round runs all three paths in turn, so a slow spell of the machine is less
            // likely to fall on one alone.
            for (var r = 0; r < runs; r++)
            {
                engine = Math.Min(engine, EngineDecode(codec, packets, units.Count));
                bare = Math.Min(bare, BareDecode(codec, accessUnits));
                ffmpeg = Math.Min(ffmpeg, FfmpegDecode(codec, file, units.Count));
            }
            var label = $"decode {codecLabel} {w}x{h}";
            Console.WriteLine($"{label}: engine {engine * 1000 / units.Count:F3} ms/frame, bare libavcodec {bare * 1000 / units.Count:F3}, ffmpeg -benchmark {ffmpeg * 1000 / units.Count:F3}");
            new Figure(label + ", engine path", engine * 1000 / units.Count, "ms/frame")
            { Reference = "bare libavcodec, same AUs", ReferenceValue = bare * 1000 / units.Count, Target = "≤ 1.05×" }.Print();
            new Figure(label + ", engine path", engine * 1000 / units.Count, "ms/frame")
            { Reference = "ffmpeg -benchmark (rtime)", ReferenceValue = ffmpeg * 1000 / units.Count, Note = "ffmpeg's rtime includes reading the file" }.Print();
        }
    }
}
finally
{
    Directory.Delete(dir, true);
}
return 0;

// Draws a moving picture and returns one byte array per encoder packet. The random seed is fixed,
// so each run draws the same picture.
static List<byte[]> Encode(NalCodec codec, int w, int h, int frames, long bitrate)
{
    // The server's settings: ultrafast, zero latency, no B-frames; x264 with 8 slices, x265 with one frame thread.
    bool h265 = codec == NalCodec.H265;
    var priv = new Dictionary<string, string> { ["preset"] = "ultrafast", ["tune"] = "zerolatency" };
    if (h265) { priv["forced-idr"] = "1"; priv["x265-params"] = "log-level=error:frame-threads=1:lookahead-slices=0"; }
    using var encoder = VideoEncoder.Open(new VideoEncoderOptions
    {
        CodecName = h265 ? "libx265" : "libx264", Width = w, Height = h, FrameRate = 72, Bitrate = bitrate, GopSize = 360,
        Slices = h265 ? 0 : 8, PrivateOptions = priv,
    });
    using var frame = encoder.CreateFrame();
    using var packet = new EncodedPacket();
    var list = new List<byte[]>();
    var rnd = new Random(1234);
    // Each row is twice the frame's width, so a window starting at up to w - 1 still ends inside
    // its row.
    var texture = new byte[w * 2 * h];
    // The sum stays between 0 and 159 (60, plus 0 to 39, plus or minus 60), so the cast to byte
    // cannot wrap.
    for (var i = 0; i < texture.Length; i++) texture[i] = (byte)(60 + rnd.Next(40) + 60 * Math.Sin(i % (w * 2) / 37.0) * Math.Cos(i / (w * 2) / 23.0));
    for (var i = 0; i < frames; i++)
    {
        // Comes before GetPlane because making the frame writable may give it new buffers.
        frame.MakeWritable();
        var y = frame.GetPlane(0);
        var stride = frame.GetStride(0);
        var offset = i * 4 % w;
        for (var row = 0; row < h; row++) texture.AsSpan(row * w * 2 + offset, w).CopyTo(y.Slice(row * stride, w));
        var box = h / 6;
        // The modulo keeps the box inside the picture: at h = 960 it is 160 high and its top runs
        // from 0 to 799.
        for (var row = i * 5 % (h - box); row < i * 5 % (h - box) + box; row++) y.Slice(row * stride + i * 7 % (w - box), box).Fill(235);
        frame.GetPlane(1).Fill((byte)(110 + i % 30));
        frame.GetPlane(2).Fill(140);
        frame.Pts = i;
        encoder.SendFrame(frame);
        while (encoder.ReceivePacket(packet) == CodecStatus.Ok) list.Add(packet.Data.ToArray());
    }
    // Flushes the encoder, so packets it still held back are collected too.
    encoder.SendEndOfStream();
    while (encoder.ReceivePacket(packet) == CodecStatus.Ok) list.Add(packet.Data.ToArray());
    return list;
}

// As the network would deliver them: 1400-byte payloads, each with its parsed header.
static List<(byte[] Data, RtpHeader Header)> Packetize(NalCodec codec, List<byte[]> units)
{
    var packets = new List<(byte[], RtpHeader)>();
    ushort seq = 1;
    // One scratch buffer serves all packets, so each payload is copied out behind its own 12-byte
    // header.
    var payload = new byte[1400];
    for (var i = 0; i < units.Count; i++)
    {
        var p = new NalPacketizer(codec, units[i], 1400);
        while (p.TryNext(payload, out var n, out var last))
        {
            var buf = new byte[12 + n];
            // All packets of a unit share a timestamp; steps of 1250 at 72 frames a second make
            // the 90000 ticks a second usual for RTP video. The sequence number wraps from 65535
            // to 0.
            RtpHeader.Write(buf, last, 96, seq++, (uint)(i * 1250), 1);
            payload.AsSpan(0, n).CopyTo(buf.AsSpan(12));
            // Parsed here, so the timed engine loop does not include it.
            RtpHeader.TryParse(buf, out var hdr);
            packets.Add((buf, hdr));
        }
    }
    return packets;
}

// Gives the bare decoder the access units as the engine's depacketizer rebuilds them, with that
// work left out of its timing. Each unit is copied because it is disposed at once.
static List<byte[]> Depacketize(NalCodec codec, List<(byte[] Data, RtpHeader Header)> packets)
{
    var depacketizer = new NalDepacketizer(codec);
    var list = new List<byte[]>();
    foreach (var (data, header) in packets)
    {
        depacketizer.Push(header, data);
        while (depacketizer.TryTake(out var unit)) using (unit) list.Add(unit!.Span.ToArray());
    }
    return list;
}

// Times depacketizing and decoding together; opening the decoder happens before the clock starts.
static double EngineDecode(NalCodec codec, List<(byte[] Data, RtpHeader Header)> packets, int expected)
{
    var depacketizer = new NalDepacketizer(codec);
    using var decoder = FrameDecoder.Open(codec == NalCodec.H264 ? "h264" : "hevc");
    var decoded = 0;
    Action<DecodedFrame> handOver = f => { decoded++; f.Dispose(); };
    var sw = Stopwatch.StartNew();
    foreach (var (data, header) in packets)
    {
        depacketizer.Push(header, data);
        while (depacketizer.TryTake(out var unit))
        {
            decoder.Decode(unit!.Span, new FrameMeta(decoded, 0, 0, false, default, System.Numerics.Quaternion.Identity), handOver);
            unit.Dispose();
        }
    }
    sw.Stop();
    // A run that lost frames would look fast, so it fails instead. Nothing flushes the decoder, so
    // each frame must come out during the loop.
    if (decoded != expected) throw new InvalidOperationException($"the engine decoded {decoded} of {expected} frames");
    return sw.Elapsed.TotalSeconds;
}

static double BareDecode(NalCodec codec, List<byte[]> accessUnits)
{
    using var decoder = VideoDecoder.Open(codec == NalCodec.H264 ? "h264" : "hevc", new VideoDecoderOptions { LowDelay = true, Threads = 0 });
    using var frame = new VideoFrame();
    var decoded = 0;
    var sw = Stopwatch.StartNew();
    foreach (var au in accessUnits)
    {
        decoder.SendPacket(au);
        while (decoder.ReceiveFrame(frame) == CodecStatus.Ok) decoded++;
    }
    sw.Stop();
    if (decoded != accessUnits.Count) throw new InvalidOperationException($"libavcodec decoded {decoded} of {accessUnits.Count} frames");
    return sw.Elapsed.TotalSeconds;
}

static double FfmpegDecode(NalCodec codec, string file, int frames)
{
    var psi = new ProcessStartInfo("ffmpeg", $"-hide_banner -nostats -benchmark -threads 0 -thread_type slice -flags low_delay -f {(codec == NalCodec.H264 ? "h264" : "hevc")} -i {file} -f null -")
    {
        RedirectStandardError = true,
        RedirectStandardOutput = true,
        UseShellExecute = false,
    };
    using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start (apt-get install ffmpeg)");
    // Read to the end before waiting: ffmpeg would block on a full stderr pipe and never exit.
    var err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    // Output with rtime=0.612s gives 0.612 seconds.
    var m = Regex.Match(err, @"rtime=([0-9.]+)s");
    if (p.ExitCode != 0 || !m.Success) throw new InvalidOperationException($"ffmpeg failed: {err}");
    // A different count is only noted, and the caller still divides by the number of encoded
    // units.
    var fm = Regex.Match(err, @"frame=\s*(\d+)");
    if (fm.Success && int.Parse(fm.Groups[1].Value, CultureInfo.InvariantCulture) != frames)
        Console.Error.WriteLine($"note: ffmpeg decoded {fm.Groups[1].Value} of {frames} frames");
    return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
}
