using System.Text.RegularExpressions;
using Velmora.Server.Scene;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// <c>velmora-server</c> on a free loopback port and <c>velmora --sample</c> (or the app) in a
/// 1280x640 window linked to it, writing its mirror view to a PNG file every few frames. Needs the X display
/// (and for sound the PulseAudio null sink) that <c>./test</c> starts.
/// </summary>
public sealed class WindowSession : IDisposable
{
    public const int Width = 1280, Height = 640;
    private const string PlayingLine = "[velmora] client state changed: RequestingPlay -> Playing";

    private readonly string _directory = System.IO.Directory.CreateTempSubdirectory("velmora-window-").FullName;

    public WindowSession(params string[] serverArgs)
        : this(port => ["--sample", $"127.0.0.1:{port}"], serverArgs)
    {
    }

    /// <param name="clientArgs">what the client runs, given the server's port; the window, screenshot and settings options follow</param>
    /// <param name="serverArgs">the server's extra options</param>
    public WindowSession(Func<int, string[]> clientArgs, params string[] serverArgs)
    {
        ArgumentNullException.ThrowIfNull(clientArgs);
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "the window tests need an X display: run them through ./test (which starts Xvfb) or set DISPLAY");
        // A small picture at a modest rate keeps the encoder light on a busy machine.
        Server = new ChildProcess("velmora-server", ["--port", "0", "--max-size", $"{Width}x{Height}", "--max-fps", "30", .. serverArgs]);
        var listening = Server.WaitForLine(new Regex(@"rtsp server listening on rtsp://127\.0\.0\.1:(\d+)/"), TimeSpan.FromSeconds(30));
        Assert.True(listening is not null, "the server did not start listening\n" + Server.Transcript);
        var port = int.Parse(listening!.Groups[1].Value);

        ScreenshotPath = Path.Combine(_directory, "mirror.png");
        Client = new ChildProcess("velmora", [.. clientArgs(port), "--size", $"{Width}x{Height}",
            "--screenshot", ScreenshotPath, "--screenshot-every", "10", "--settings", Path.Combine(_directory, "settings.json")]);
    }

    public ChildProcess Server { get; }
    public ChildProcess Client { get; }
    public string ScreenshotPath { get; }
    public string Directory => _directory;

    public string Transcripts => Client.Transcript + "\n" + Server.Transcript;

    public void WaitUntilPlaying()
    {
        var playing = Client.WaitForLine(new Regex(Regex.Escape(PlayingLine)), TimeSpan.FromSeconds(90));
        Assert.True(playing is not null, "the client did not reach Playing in the window\n" + Transcripts);
    }

    /// <summary>Waits for the server's test card (started with <c>--pattern</c>): each eye's marker in its own half.</summary>
    public void WaitForTestCardInBothEyes()
    {
        const double markerV = TestCard.MarkerTop + TestCard.MarkerSize / 2;
        WaitForPicture(
        [
            new PixelProbe("left eye: marker", 0.25, markerV, TestCard.LeftMarker),
            new PixelProbe("right eye: marker", 0.75, markerV, TestCard.RightMarker),
        ], TimeSpan.FromSeconds(60));
    }

    /// <summary>
    /// Waits (generously) for a screenshot in which every probe matches; fails with what the
    /// last screenshot showed at each probe.
    /// </summary>
    public void WaitForPicture(IReadOnlyList<PixelProbe> probes, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        var report = "no screenshot was written";
        while (DateTime.UtcNow < deadline)
        {
            if (Screenshot.TryRead(ScreenshotPath) is { } shot)
            {
                Assert.Equal((Width, Height), (shot.Width, shot.Height));
                var misses = probes.Where(p => !p.Matches(shot)).ToArray();
                if (misses.Length == 0) return;
                report = string.Join("\n", misses.Select(p => p.Describe(shot)));
            }
            Thread.Sleep(250);
        }
        Assert.Fail($"the mirror view did not show the expected picture:\n{report}\n{Transcripts}");
    }

    public void Dispose()
    {
        Client.Dispose();
        Server.Dispose();
        try
        {
            System.IO.Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
