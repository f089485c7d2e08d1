using System.Globalization;
using Velmora.Client;
using Vmr.Diagnostics;
using Vmr.Render;

namespace Velmora.App.Diagnostics;

/// <summary>
/// The statistics overlay's lines: the window's frame rate and the client's state, then the
/// engine's <see cref="StreamStatistics"/> (rates since the previous refresh) and the render
/// routines' decode time.
/// </summary>
public sealed class StatisticsOverlayLines
{
    private StreamStatistics? _previous;

    /// <summary>Where the figures come from; the engine's by default.</summary>
    public Func<StreamStatistics?> source { get; init; } = Vmr.VmrEngine.GetStatistics;

    public IReadOnlyList<string> Lines(double seconds, double windowFps)
    {
        var lines = new List<string>(5) { Format($"window: {windowFps:0.0} fps, client: {VMRClient.state}") };
        var decodeMs = RenderStatistics.TakeMeanDecodeMilliseconds();
        if (source() is not { } now)
        {
            lines.Add("link: none");
            return lines;
        }
        var (fps, bits) = _previous is { } earlier ? now.RatesSince(earlier) : (0, 0);
        _previous = now;
        lines.Add(Format($"link {now.LinkId}: {(now.Playing ? "playing" : "not playing")}, {now.Codec} {now.Width}x{now.Height} over {now.Transport}"));
        lines.Add(Format($"decoded: {fps:0.0} fps, {bits / 1e6:0.00} Mbit/s, decode {(decodeMs is { } d ? Format($"{d:0.0} ms") : "-")}"));
        lines.Add(now.LatencySamples == 0 ? "capture to present: -"
            : Format($"capture to present: p50 {now.LatencyP50Milliseconds:0.0} ms, p99 {now.LatencyP99Milliseconds:0.0} ms"));
        lines.Add(Format($"lost packets: {now.LostPackets} ({now.Video.Retransmitted} recovered), broken frames: {now.BrokenFrames}, dropped: {now.DroppedFrames}"));
        return lines;
    }

    private static string Format(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
