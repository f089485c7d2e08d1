using System.Globalization;

namespace Vmr.Render;

/// <summary>
/// What the render routines see of the stream, as labelled lines for a statistics overlay:
/// decoded and presented frames per second, decode time and capture-to-present latency of the
/// frames presented since the last call (from the frames' own timing), lost video packets and
/// the link's state. Call it on the render thread (the window's main thread).
/// </summary>
public static class RenderStatistics
{
    private static long _lastDecoded, _lastPresented;
    private static double _lastSeconds = double.NaN;

    public static IReadOnlyList<string> Describe(double seconds)
    {
        var link = Engine.Instance.CurrentLink;
        var video = link?.Video;
        var decoded = video?.DecodedFrames ?? 0;
        var presented = RenderRoutines.PresentedFrames;
        var (decodeMs, latencyMs, frames) = RenderRoutines.TakeTimings();
        var span = double.IsNaN(_lastSeconds) ? 0 : seconds - _lastSeconds;
        var decodedFps = span > 0 && decoded >= _lastDecoded ? (decoded - _lastDecoded) / span : 0;
        var presentedFps = span > 0 && presented >= _lastPresented ? (presented - _lastPresented) / span : 0;
        _lastDecoded = decoded;
        _lastPresented = presented;
        _lastSeconds = seconds;

        var state = link is null ? "none" : link.IsEnded ? "ended" : link.IsPlaying ? "playing" : link.IsSetUp ? "set up" : "linking";
        var size = video?.FrameSize ?? (0, 0);
        return
        [
            string.Create(CultureInfo.InvariantCulture, $"link: {state}{(video is null ? "" : $", {video.DecoderName} {size.Width}x{size.Height}")}"),
            string.Create(CultureInfo.InvariantCulture, $"decoded: {decodedFps:0.0} fps, presented: {presentedFps:0.0} fps"),
            frames == 0 ? "decode: -, latency: -"
                : string.Create(CultureInfo.InvariantCulture, $"decode: {decodeMs:0.0} ms, capture to present: {latencyMs:0.0} ms"),
            string.Create(CultureInfo.InvariantCulture, $"lost video packets: {video?.LostPackets ?? 0}, broken frames: {video?.BrokenFrames ?? 0}"),
        ];
    }
}
