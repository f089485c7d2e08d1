using System.Text.Json;
using System.Text.RegularExpressions;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// Typing in the window: the settings panel is opened with the left controller (its Start button
/// shows the toolbar, its ray presses the settings button: an input script), the address field is
/// selected with a mouse click injected with xdotool, the drawn keyboard shows; a drawn key under
/// the mouse buzzes the right controller (the headset's log) and its click is heard on the sound
/// sink, which was silent before; the physical keyboard's Backspace, characters and Enter edit and
/// confirm the address, which the settings file holds after the application quit.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AppWindowTypingTests
{
    private const string Typed = "127.0.0.1:1";
    private static readonly (int R, int G, int B) FieldFace = (0x2a, 0x30, 0x38);
    private static readonly (int R, int G, int B) KeyFace = (0x3a, 0x41, 0x4b);

    private const string OpenSettings =
        """
        wait-dialog ManualPlay
        wait 1
        press left Start
        wait 0.3
        release left Start
        wait 0.5
        aim left AppUI/BoardAnchor/Board/Toolbar/SettingsButton
        wait 0.5
        press left
        wait 0.3
        release left
        """;

    [Fact]
    public void TheAddressTypedOnThePhysicalKeyboardIsStored()
    {
        var script = Path.Combine(Path.GetTempPath(), $"velmora-typing-{Guid.NewGuid():N}.txt");
        File.WriteAllText(script, OpenSettings);
        try
        {
            using var session = new WindowSession(port => ["--server", $"127.0.0.1:{port}", "--input-script", script], "--pattern");
            Assert.True(session.Client.WaitForLine(new Regex(@"ui mode: Settings"), TimeSpan.FromSeconds(90)) is not null,
                "the settings panel did not open\n" + session.Transcripts);

            var field = WaitForBands(session, FieldFace, 8, "no text field in the settings panel")[0];
            Assert.True(Screenshot.TryRead(session.ScreenshotPath) is not { } before || KeyBands(before).Length == 0,
                "the virtual keyboard was drawn before a field was selected");
            var window = Xdotool.Focus(session, "^Velmora$");
            Xdotool.Run(session, "mousemove", "--window", window, ((field.Left + field.Right) / 2).ToString(), ((field.Top + field.Bottom) / 2).ToString());
            Thread.Sleep(300);
            Xdotool.Click(session, 1);

            // The keyboard is drawn once the field is selected: its keys show below the panel.
            var keys = WaitForBands(session, KeyFace, 6, "the virtual keyboard was not drawn after the address field was selected");
            PressADrawnKey(session, window, keys[0]);

            // The field holds the address the run was started with: clear it, type, confirm.
            for (var i = 0; i < 24; i++) Xdotool.Key(session, "BackSpace");
            Xdotool.Run(session, "type", "--delay", "120", Typed);
            Thread.Sleep(300);
            Xdotool.Key(session, "Return");
            Thread.Sleep(1000);

            session.Client.Signal("TERM");
            Assert.True(session.Client.WaitForExit(TimeSpan.FromSeconds(60)), "the application did not quit\n" + session.Transcripts);
            Assert.True(session.Client.ExitCode == 0, $"the application exited with {session.Client.ExitCode}\n{session.Transcripts}");

            using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(session.Directory, "settings.json")));
            Assert.Equal(Typed, settings.RootElement.GetProperty("string").GetProperty("settings.address").GetString());
        }
        finally
        {
            File.Delete(script);
        }
    }

    /// <summary>
    /// The top row's first key ("1"): the ray entering it buzzes the right controller, and its
    /// click sounds on the sink, where nothing played before (nothing streams in this test).
    /// </summary>
    private static void PressADrawnKey(WindowSession session, string window, (int Top, int Bottom, int Left, int Right) topRow)
    {
        const string Buzz = "headset: right controller vibrating";
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR")),
            "the click check needs the PulseAudio null sink that ./test starts (XDG_RUNTIME_DIR is not set)");
        var buzzes = session.Client.Lines.Count(l => l.Contains(Buzz, StringComparison.Ordinal));
        Xdotool.Run(session, "mousemove", "--window", window, (topRow.Left + 4).ToString(), ((topRow.Top + topRow.Bottom) / 2).ToString());
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (session.Client.Lines.Count(l => l.Contains(Buzz, StringComparison.Ordinal)) == buzzes && DateTime.UtcNow < deadline) Thread.Sleep(100);
        Assert.True(session.Client.Lines.Count(l => l.Contains(Buzz, StringComparison.Ordinal)) > buzzes,
            "the right controller did not buzz as its ray entered a drawn key\n" + session.Transcripts);

        var (samples, clickedAt) = SinkRecording.Record(TimeSpan.FromSeconds(2.5), session.Directory, TimeSpan.FromSeconds(0.6), () => Xdotool.Click(session, 1));
        var before = SinkRecording.Rms(samples[..clickedAt]);
        Assert.True(before < 0.002, $"the sink was not silent before the key was pressed (rms {before:0.0000})\n{session.Transcripts}");
        var click = SinkRecording.LoudestBurst(samples);
        Assert.True(click.Start >= clickedAt && click.Rms > 0.02, $"no click on the sink after the key was pressed (loudest 10 ms: rms {click.Rms:0.0000} at sample {click.Start}, pressed at {clickedAt})\n{session.Transcripts}");
        // The click is a short 1.8 kHz tick.
        Assert.InRange(click.Frequency, 1500, 2100);
    }

    private static (int Top, int Bottom, int Left, int Right)[] KeyBands(Screenshot shot) => Bands(shot, KeyFace, 6);

    // Areas of the colour at least a few rows tall: the edges of other panels blend into a row or two of any shade.
    private static (int Top, int Bottom, int Left, int Right)[] Bands(Screenshot shot, (int R, int G, int B) colour, int tolerance) =>
        shot.LeftEyeBands(colour, tolerance, 30).Where(b => b.Bottom - b.Top >= 4).ToArray();

    /// <summary>Waits for a screenshot whose left eye holds bands of the colour; returns them, top first.</summary>
    private static IReadOnlyList<(int Top, int Bottom, int Left, int Right)> WaitForBands(WindowSession session, (int R, int G, int B) colour, int tolerance, string failure)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (Screenshot.TryRead(session.ScreenshotPath) is { } shot)
            {
                var bands = Bands(shot, colour, tolerance);
                if (bands.Length > 0) return bands;
            }
            Thread.Sleep(250);
        }
        Assert.Fail(failure + "\n" + session.Transcripts);
        return [];
    }
}
