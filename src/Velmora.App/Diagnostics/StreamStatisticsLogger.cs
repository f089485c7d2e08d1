using System.Globalization;
using Velmora.Game;
using Vmr.Diagnostics;

namespace Velmora.App.Diagnostics;

/// <summary>
/// Logs what the client plays: one line every <see cref="interval"/> seconds while the stream
/// plays, and one for the whole run when the application quits. The figures are the engine's
/// <see cref="StreamStatistics"/>, the same the statistics overlay shows.
/// </summary>
public sealed class StreamStatisticsLogger : Behaviour
{
    public const string Tag = "[velmora] stream: ";
    public const string EndTag = "[velmora] stream at the end: ";

    /// <summary>Seconds between two lines while playing.</summary>
    public float interval = 5f;

    /// <summary>
    /// Seconds between two looks at the figures: a snapshot copies the engine's latency window,
    /// which is too much for every frame of the render loop.
    /// </summary>
    public float pollInterval = 0.25f;

    /// <summary>Where the figures come from; the engine's by default, a script in tests.</summary>
    public Func<StreamStatistics?> source = Vmr.VmrEngine.GetStatistics;

    /// <summary>Called once when the run ends, before the end line (while the scene still stands).</summary>
    public Action? onEnd;

    /// <summary>Whether the stream played at some point of the run.</summary>
    public bool everPlayed => _firstPlaying is not null;

    private StreamStatistics? _lastLogged;
    private StreamStatistics? _firstPlaying;
    private StreamStatistics? _lastPlaying;
    private double _nextLine;
    private double _nextPoll;
    private bool _ended;

    protected override void Update()
    {
        if (Time.realtimeSinceStartupAsDouble < _nextPoll) return;
        _nextPoll = Time.realtimeSinceStartupAsDouble + pollInterval;
        if (source() is not { } now) return;
        if (!now.Playing) return;
        if (_firstPlaying is not { } first || first.LinkId != now.LinkId)
        {
            _firstPlaying = now;
            _lastLogged = now;
            _nextLine = Time.realtimeSinceStartupAsDouble + interval;
        }
        _lastPlaying = now;
        if (Time.realtimeSinceStartupAsDouble < _nextLine) return;
        _nextLine = Time.realtimeSinceStartupAsDouble + interval;
        Log.Info(Tag + Describe(now, now.RatesSince(_lastLogged!.Value)));
        _lastLogged = now;
    }

    protected override void OnApplicationQuit() => LogEnd();

    protected override void OnDestroy() => LogEnd();

    /// <summary>The line for the whole run (said once): from the first figures seen playing to the last.</summary>
    public void LogEnd()
    {
        if (_ended) return;
        _ended = true;
        onEnd?.Invoke();
        if (_firstPlaying is not { } first)
        {
            Log.Info(EndTag + "the stream never played");
            return;
        }
        // The engine's last figures of that link, taken as it ended if it has.
        var last = source() is { } s && s.LinkId == first.LinkId ? s : _lastPlaying!.Value;
        var seconds = (last.TakenMicros - first.TakenMicros) / 1e6;
        Log.Info(EndTag + Describe(last, last.RatesSince(first)) + string.Create(CultureInfo.InvariantCulture, $", over {seconds:0.0} s of play"));
    }

    /// <summary>One line of figures: codec, size, transport, frames, rates, losses, latency.</summary>
    public static string Describe(in StreamStatistics s, (double FramesPerSecond, double BitsPerSecond) rates)
    {
        var inv = CultureInfo.InvariantCulture;
        var latency = s.LatencySamples > 0
            ? string.Create(inv, $"latency p50 {s.LatencyP50Milliseconds:0.0} ms p99 {s.LatencyP99Milliseconds:0.0} ms")
            : "latency unknown (no capture times)";
        return string.Create(inv,
            $"{(string.IsNullOrEmpty(s.Codec) ? "no video" : s.Codec)} {s.Width}x{s.Height} over {(string.IsNullOrEmpty(s.Transport) ? "-" : s.Transport)}, " +
            $"{s.DecodedFrames} frames decoded ({rates.FramesPerSecond:0.0} fps), {s.DroppedFrames} dropped, {s.BrokenFrames} broken, " +
            $"{rates.BitsPerSecond / 1e6:0.00} Mbit/s, {s.LostPackets} packets lost ({s.Video.Retransmitted} recovered, {s.Video.GivenUp} given up), {latency}");
    }
}
