using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// Keys and mouse injected into the window with xdotool drive the simulated headset: the head
/// pose the server logs moves the way they ask, and a click holds the right index trigger, so
/// the server's vibration comes back to the right controller.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests
{
    private static readonly Regex HeadLine = new(@"input: head at \((-?[\d.]+), (-?[\d.]+), (-?[\d.]+)\) yaw (-?[\d.]+)");

    [Fact]
    public void KeysAndMouseMoveTheHeadAndAClickGetsVibrationBack()
    {
        using var session = new WindowSession("--pattern");
        session.WaitUntilPlaying();
        var start = WaitForHead(session, _ => true, "the server logged no head pose");

        var window = Xdotool.Run(session, "search", "--sync", "--name", "Velmora - headset sample").Split('\n')[0].Trim();
        Xdotool.Run(session, "windowfocus", "--sync", window);
        Xdotool.Run(session, "mousemove", "--window", window, "640", "320");

        // The up arrow walks forward: along +Z while the head looks ahead.
        Xdotool.Run(session, "keydown", "Up");
        Thread.Sleep(1000);
        Xdotool.Run(session, "keyup", "Up");
        var walked = WaitForHead(session, p => p.Z > start.Z + 0.3, $"walking forward from {start} did not move the head");

        // Dragging to the right with the right button held turns the head to the right.
        Xdotool.Run(session, "mousedown", "3");
        for (var i = 0; i < 10; i++)
        {
            Thread.Sleep(60);
            Xdotool.Run(session, "mousemove_relative", "--", "30", "0");
        }
        Thread.Sleep(100);
        Xdotool.Run(session, "mouseup", "3");
        WaitForHead(session, p => p.Yaw > walked.Yaw + 10, $"dragging right from {walked} did not turn the head right");

        // A held left click is the right index trigger: the server vibrates the right hand back.
        Xdotool.Run(session, "mousedown", "1");
        Assert.True(session.Server.WaitForLine(new Regex("right index trigger held"), TimeSpan.FromSeconds(20)) is not null,
            "the server did not see the right index trigger held\n" + session.Transcripts);
        Assert.True(session.Client.WaitForLine(new Regex("headset: right controller vibrating"), TimeSpan.FromSeconds(20)) is not null,
            "the right controller did not vibrate\n" + session.Transcripts);
        Xdotool.Run(session, "mouseup", "1");
        Assert.True(session.Client.WaitForLine(new Regex("headset: right controller stopped vibrating"), TimeSpan.FromSeconds(20)) is not null,
            "the right controller did not stop vibrating after the release\n" + session.Transcripts);
    }

    private readonly record struct Head(double X, double Y, double Z, double Yaw);

    /// <summary>Waits for a head pose line of the server that satisfies the condition.</summary>
    private static Head WaitForHead(WindowSession session, Func<Head, bool> condition, string failure)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            foreach (var line in session.Server.Lines)
            {
                var m = HeadLine.Match(line);
                if (!m.Success) continue;
                double D(int group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
                var head = new Head(D(1), D(2), D(3), D(4));
                if (condition(head)) return head;
            }
            Thread.Sleep(100);
        }
        Assert.Fail(failure + "\n" + session.Transcripts);
        return default;
    }
}
