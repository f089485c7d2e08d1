/*
 * Drives StreamStatisticsLogger with made-up snapshots on a stepped world and reads its output
 * back from the scene's log. Each test sets the logger's source, steps time in half seconds and
 * then filters the log by the logger's two tags.
 */
using Velmora.App.Diagnostics;
using Velmora.Game;
using Vmr.Diagnostics;

namespace Velmora.App.Tests;

[Collection(AppStaticsCollection.Name)]
public sealed class StreamStatisticsLoggerTests : IDisposable
{
    private readonly AppTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The frame and byte counts are running totals, not rates, so the logger has to work out fps
    /// and Mbit/s from differences over time.
    /// </summary>
    private static StreamStatistics At(double seconds, bool playing, long decoded, long bytes, int link = 1) => new()
    {
        TakenMicros = (long)(seconds * 1e6), LinkId = link, Playing = playing, Codec = "H264", Width = 1920, Height = 960,
        Transport = "UDP", DecodedFrames = decoded, VideoBytes = bytes, LostPackets = 3,
        LatencySamples = 10, LatencyP50Milliseconds = 12.34, LatencyP99Milliseconds = 20,
    };

    private string[] Lines(string tag) => _scene.log.entries.Select(e => e.Message).Where(m => m.StartsWith(tag, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void ALineEveryIntervalWhilePlayingAndOneForTheRunAtTheEnd()
    {
        // The lambda captures this variable, so each assignment below changes what the logger
        // reads next.
        StreamStatistics? now = null;
        var logger = new GameObject("Stats").AddComponent<StreamStatisticsLogger>();
        logger.source = () => now;
        logger.interval = 5;

        // Linking: nothing said; then 60 fps and 8 Mbit/s of video for 12 s.
        for (var t = 0.0; t < 2; t += 0.5) { now = At(t, false, 0, 0); _scene.world.Step(0.5); }
        // The last snapshot, at 14 s, holds 12 × 60 = 720 frames; 1,000,000 bytes a second is 8
        // Mbit/s.
        for (var t = 2.0; t <= 14.01; t += 0.5) { now = At(t, true, (long)((t - 2) * 60), (long)((t - 2) * 1_000_000)); _scene.world.Step(0.5); }
        var lines = Lines(StreamStatisticsLogger.Tag);
        // Twelve seconds of play hold two full 5 s intervals; the last 2 s get no line.
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.Contains("H264 1920x960 over UDP", l));
        Assert.Contains("(60.0 fps)", lines[0]);
        Assert.Contains("8.00 Mbit/s, 3 packets lost (0 recovered, 0 given up), latency p50 12.3 ms p99 20.0 ms", lines[0]);

        logger.LogEnd();
        // The repeated call must add no second end line.
        logger.LogEnd();
        var end = Assert.Single(Lines(StreamStatisticsLogger.EndTag));
        Assert.Contains("720 frames decoded (60.0 fps)", end);
        Assert.EndsWith("over 12.0 s of play", end);
        Assert.True(logger.everPlayed);
    }

    [Fact]
    public void ARunThatNeverPlayedSaysSoOnce()
    {
        var logger = new GameObject("Stats").AddComponent<StreamStatisticsLogger>();
        logger.source = () => At(1, false, 0, 0);
        for (var i = 0; i < 30; i++) _scene.world.Step(0.5);
        Assert.Empty(Lines(StreamStatisticsLogger.Tag));
        Assert.False(logger.everPlayed);
        // Shutting the world down must bring out the end line without a call to LogEnd.
        _scene.world.Shutdown();
        Assert.Equal([StreamStatisticsLogger.EndTag + "the stream never played"], Lines(StreamStatisticsLogger.EndTag));
    }
}
