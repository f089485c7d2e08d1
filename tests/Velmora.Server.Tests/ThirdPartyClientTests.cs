/*
 * Runs ffprobe, ffmpeg and GStreamer as separate processes against a server started for each test.
 * Tool.Run bounds each run and returns the exit code and output, which are checked first; the
 * server's own log then confirms what the client set up. These players send no velmora profile, so
 * they get the server's default stream, reduced by the size and rate options.
 */
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

/// <summary>FFmpeg's RTSP client plays the server over UDP and interleaved TCP.</summary>
public class ThirdPartyClientTests
{
    /// <summary>
    /// Bounds one tool run, not the whole test; a player that hangs is killed and reported as a
    /// timeout.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(40);

    [Theory]
    [InlineData("udp")]
    [InlineData("tcp")]
    public void FfprobeSeesH264OfTheServedSizeAndOpus(string transport)
    {
        // The limit has the same 2:1 shape as the server's default 1920x960, so the picture scales
        // to exactly 640x320.
        using var server = ServerProcess.Start("--max-size", "640x320", "--max-fps", "30");
        // Tool.Run joins standard error to the output, so logging is held to errors to keep the
        // stream lines readable.
        var (code, output) = Tool.Run("ffprobe", Limit, "-v", "error", "-rtsp_transport", transport,
            "-show_entries", "stream=codec_type,codec_name,width,height,sample_rate,channels", "-of", "compact", server.Url);
        Assert.True(code == 0, output);
        // The compact writer prints one line per stream with fields in its own order, not the
        // order requested above, so the expected text follows ffprobe's.
        Assert.Contains("codec_name=h264|codec_type=video|width=640|height=320", output);
        Assert.Contains("codec_name=opus|codec_type=audio|sample_rate=48000|channels=2", output);
        // A client without the profile is not offered the input stream, which no player can use.
        Assert.Equal(2, output.Split('\n').Count(l => l.StartsWith("stream|", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("udp")]
    [InlineData("tcp")]
    public void FfmpegDecodesVideoFramesAndAudio(string transport)
    {
        using var server = ServerProcess.Start("--max-size", "640x320", "--max-fps", "30");
        var (code, output) = Tool.Run("ffmpeg", Limit, "-v", "error", "-rtsp_transport", transport, "-i", server.Url,
            "-t", "2", "-f", "framemd5", "-");
        Assert.True(code == 0, output);
        // Lines starting with # are the framemd5 header, not frames.
        var lines = output.Split('\n').Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
        // framemd5: stream index, dts, pts, duration, size, md5. 640x320 I420 is 307200 bytes.
        int video = lines.Count(l => l.StartsWith("0,") && l.Split(',')[4].Trim() == "307200");
        // 10 ms at 48 kHz is 480 samples; two channels of 16-bit samples make 480 x 2 x 2 = 1920
        // bytes.
        int audio = lines.Count(l => l.StartsWith("1,") && l.Split(',')[4].Trim() == "1920");
        // Two seconds at 30 frames a second is about 60 frames, and 200 audio frames of 10 ms;
        // half of each is enough, which leaves room for a slow start.
        Assert.True(video >= 30, $"{video} video frames of 640x320\n{output}");
        Assert.True(audio >= 100, $"{audio} audio frames of 10 ms stereo\n{output}");
        // The server may notice the departure only after ffmpeg has exited, hence the wait.
        Assert.True(server.WaitForLog("link 1 ended", TimeSpan.FromSeconds(10)), server.Log);
    }

    [Theory]
    [InlineData("udp")]
    [InlineData("tcp")]
    public void GstreamerDecodesTheVideo(string transport)
    {
        using var server = ServerProcess.Start("--max-size", "640x320", "--max-fps", "30");
        // The caps filter picks the video pad out of the streams offered. After 30 buffers
        // fakesink signals the end of the stream, which lets gst-launch exit with 0; without that
        // count it would run into the limit.
        var (code, output) = Tool.Run("gst-launch-1.0", Limit, "-q", "rtspsrc", $"location={server.Url}", $"protocols={transport}", "name=src",
            "src.", "!", "application/x-rtp,media=video", "!", "rtph264depay", "!", "avdec_h264", "!", "fakesink", "num-buffers=30");
        Assert.True(code == 0, output);
        Assert.True(server.WaitForLog("link 1 play", TimeSpan.FromSeconds(5)), server.Log);
        // The exit code does not show which transport carried the video, so the server's log has
        // to.
        Assert.True(server.WaitForLog(transport == "tcp" ? "setup video: interleaved" : "setup video: udp", TimeSpan.FromSeconds(5)), server.Log);
    }

    [Fact]
    public void GstreamerPlaysTheStreamWithDefaultSettings()
    {
        using var server = ServerProcess.Start("--max-size", "640x320", "--max-fps", "30");
        // rtspsrc links its first stream to decodebin; playbin takes every stream it is offered
        // and ends only when both of its sinks have had their buffers.
        var (code, output) = Tool.Run("gst-launch-1.0", Limit, "-q", "rtspsrc", $"location={server.Url}", "!", "decodebin", "!", "fakesink", "num-buffers=30");
        Assert.True(code == 0, output);
        (code, output) = Tool.Run("gst-launch-1.0", Limit, "-q", "playbin", $"uri={server.Url}",
            "video-sink=fakesink num-buffers=30", "audio-sink=fakesink num-buffers=30");
        Assert.True(code == 0, output);
        // Both pipelines use the same server, so playbin's connection is its second link.
        Assert.True(server.WaitForLog("link 2 play", TimeSpan.FromSeconds(5)), server.Log);
        // Checked after both runs, so it covers the decodebin and the playbin connection.
        Assert.False(server.Log.Contains("setup input", StringComparison.Ordinal), server.Log);
    }
}
