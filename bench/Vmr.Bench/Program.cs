/*
 * Compares H.264 decoding speed at two picture sizes. For each size, Encode produces a synthetic
 * clip as a list of encoded units, which is also written to a temporary file. EngineDecode takes
 * the list and FfmpegDecode the file; both return seconds, and the lowest of several alternating
 * runs is kept. The results are printed as milliseconds per frame, with the engine's time divided
 * by each ffmpeg time.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Media.Codec;
using Velmora.Media.Payload;
using Velmora.Media.Rtp;
using Vmr.Video;

// Decodes the same H.264 bitstream through the engine's decode path (RTP packets → depacketizer →
// low-delay libavcodec decoder → decoded frame handed over) and through `ffmpeg -benchmark`, in
// one run, and prints the ratio. Usage: dotnet run -c Release [-- FRAMES [RUNS]]
var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
// Must be at least 1, because the best times start at double.MaxValue and only a run lowers them.
var runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
var dir = Directory.CreateTempSubdirectory("vmr-bench-").FullName;
// The version is read again after TryLoad if it was null at first, and shows as "?" when loading
// fails.
Console.WriteLine($"libavcodec {FFmpegLibrary.Version ?? (FFmpegLibrary.TryLoad(out _) ? FFmpegLibrary.Version : "?")} ({FFmpegLibrary.LoadedSet}), {Environment.ProcessorCount} cores, {frames} frames, best of {runs} runs");
Console.WriteLine();
Console.WriteLine("size        bitstream   engine ms/f   ffmpeg(slice,low_delay) ms/f  ratio   ffmpeg(default threads) ms/f  ratio");
foreach (var (w, h, rate) in new[] { (1920, 960, 15_000_000L), (3200, 1600, 30_000_000L) })
{
    var units = Encode(w, h, frames, rate);
    var file = Path.Combine(dir, $"clip_{w}x{h}.h264");
    // The units are simply joined with no container around them, which is why FfmpegDecode names
    // the input format with -f h264.
    using (var f = File.Create(file)) foreach (var u in units) f.Write(u);
    var bytes = units.Sum(u => (long)u.Length);

    // Interleaved runs, best of each: the machine's load then weighs on both sides alike.
    double engine = double.MaxValue, ffSlice = double.MaxValue, ffDefault = double.MaxValue;
    EngineDecode(units, w, h); // warm-up (JIT, decoder thread pool)
    for (var r = 0; r < runs; r++)
    {
        engine = Math.Min(engine, EngineDecode(units, w, h));
        // Slice threads with low_delay make ffmpeg work under the engine's low-delay conditions.
        // The run below leaves threading to ffmpeg, which may then decode several frames at once
        // and trade delay for throughput.
        ffSlice = Math.Min(ffSlice, FfmpegDecode(file, "-threads 0 -thread_type slice -flags low_delay", frames));
        ffDefault = Math.Min(ffDefault, FfmpegDecode(file, "", frames));
    }
    // 1.5 seconds over 300 frames prints as 5.000 ms. The ratio divides the whole times, as the
    // frame count is the same on both sides.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{w}x{h,-6} {bytes / 1e6,7:F1} MB   {engine * 1000 / frames,9:F3}     {ffSlice * 1000 / frames,22:F3}      {engine / ffSlice,6:F2}   {ffDefault * 1000 / frames,22:F3}      {engine / ffDefault,6:F2}"));
}
Console.WriteLine();
Console.WriteLine("ratio = engine time / ffmpeg time (below 1: the engine is faster). ffmpeg's time is its own rtime, which includes reading the file.");
Directory.Delete(dir, true);

static List<byte[]> Encode(int w, int h, int frames, long bitrate)
{
    // The server's settings: libx264 ultrafast, zero latency, threads auto (one slice per thread).
    using var encoder = VideoEncoder.Open(new VideoEncoderOptions { Width = w, Height = h, FrameRate = 60, Bitrate = bitrate, GopSize = 240 });
    using var frame = encoder.CreateFrame();
    using var packet = new EncodedPacket();
    var list = new List<byte[]>();
    // The fixed seed gives the same noise on each call, so the clips' content is repeatable.
    var rnd = new Random(1234);
    // Rows are twice the picture width, so a window of w pixels starting anywhere from 0 to w - 1
    // stays inside its row.
    var texture = new byte[w * 2 * h];
    // A base of 60, noise of 0 to 39 and a wave of at most 60 either way keep the sum within 0 to
    // 159, so the cast to byte doesn't wrap.
    for (var i = 0; i < texture.Length; i++) texture[i] = (byte)(60 + rnd.Next(40) + 60 * Math.Sin(i % (w * 2) / 37.0) * Math.Cos(i / (w * 2) / 23.0));
    for (var i = 0; i < frames; i++)
    {
        // The encoder may still hold the buffer of the frame sent before, so it must be made
        // writable before it is drawn over.
        frame.MakeWritable();
        var y = frame.GetPlane(0);
        var stride = frame.GetStride(0);
        // The background scrolls four pixels a frame, which at width 1920 wraps after 480 frames.
        var offset = i * 4 % w;
        for (var row = 0; row < h; row++) texture.AsSpan(row * w * 2 + offset, w).CopyTo(y.Slice(row * stride, w));
        var box = h / 6;
        // A bright square moves 7 pixels right and 5 down per frame. Taking the remainder by size
        // minus box keeps it inside the picture: at height 960 the box is 160 and its top row
        // stays below 800.
        for (var row = i * 5 % (h - box); row < i * 5 % (h - box) + box; row++) y.Slice(row * stride + i * 7 % (w - box), box).Fill(235);
        frame.GetPlane(1).Fill((byte)(110 + i % 30));
        frame.GetPlane(2).Fill(140);
        frame.Pts = i;
        encoder.SendFrame(frame);
        while (encoder.ReceivePacket(packet) == CodecStatus.Ok) list.Add(packet.Data.ToArray());
    }
    // Flushes packets the encoder still holds; without them the clip would be short of frames.
    encoder.SendEndOfStream();
    while (encoder.ReceivePacket(packet) == CodecStatus.Ok) list.Add(packet.Data.ToArray());
    return list;
}

// Returns the seconds spent on depacketizing, decoding and releasing frames. The width and height
// serve only the error text.
static double EngineDecode(List<byte[]> units, int w, int h)
{
    // Packetize outside the timed part, as the network would deliver it.
    var packets = new List<(byte[] Data, RtpHeader Header)>();
    ushort seq = 1;
    var payload = new byte[1400];
    for (var i = 0; i < units.Count; i++)
    {
        var p = new NalPacketizer(NalCodec.H264, units[i], 1400);
        while (p.TryNext(payload, out var n, out var last))
        {
            var buf = new byte[12 + n];
            // The timestamp step of 1500 is one frame at 60 fps on the 90 kHz RTP video clock. The
            // marker is set on a unit's last packet, and the payload follows the 12-byte header.
            RtpHeader.Write(buf, last, 96, seq++, (uint)(i * 1500), 1);
            payload.AsSpan(0, n).CopyTo(buf.AsSpan(12));
            RtpHeader.TryParse(buf, out var hdr);
            packets.Add((buf, hdr));
        }
    }
    var depacketizer = new NalDepacketizer(NalCodec.H264);
    using var decoder = FrameDecoder.Open("h264");
    var decoded = 0;
    // The callback owns the frame and must dispose of it; that cost is part of the measured time.
    Action<DecodedFrame> handOver = f => { decoded++; f.Dispose(); };
    var sw = Stopwatch.StartNew();
    foreach (var (data, header) in packets)
    {
        depacketizer.Push(header, data);
        // One packet may complete a unit or none, so units are taken until there are none left.
        while (depacketizer.TryTake(out var unit))
        {
            decoder.Decode(unit!.Span, new FrameMeta(decoded, 0, 0, false, default, System.Numerics.Quaternion.Identity), handOver);
            unit.Dispose();
        }
    }
    sw.Stop();
    // A run that lost frames would look faster than it was, so it fails instead of giving a time.
    if (decoded != units.Count) throw new InvalidOperationException($"engine decoded {decoded} of {units.Count} frames at {w}x{h}");
    return sw.Elapsed.TotalSeconds;
}

// Returns the elapsed time ffmpeg reports as rtime, so process start-up as seen from here is not
// added. The options stand before -i and therefore apply to decoding the input.
static double FfmpegDecode(string file, string decoderOptions, int frames)
{
    var psi = new ProcessStartInfo("ffmpeg", $"-hide_banner -nostats -benchmark {decoderOptions} -f h264 -i {file} -f null -")
    {
        RedirectStandardError = true,
        RedirectStandardOutput = true,
        UseShellExecute = false,
    };
    using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start (apt-get install ffmpeg)");
    // Reading to the end comes before waiting, since ffmpeg would block on a full pipe if nobody
    // read its messages.
    var err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    var m = Regex.Match(err, @"rtime=([0-9.]+)s");
    if (p.ExitCode != 0 || !m.Success) throw new InvalidOperationException($"ffmpeg failed: {err}");
    var fm = Regex.Match(err, @"frame=\s*(\d+)");
    // A different frame count is only noted; the time is still returned and divided by the
    // requested count.
    if (fm.Success && int.Parse(fm.Groups[1].Value, CultureInfo.InvariantCulture) != frames)
        Console.Error.WriteLine($"note: ffmpeg decoded {fm.Groups[1].Value} frames");
    return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
}
