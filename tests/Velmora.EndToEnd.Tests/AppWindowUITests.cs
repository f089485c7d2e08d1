using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// The application's UI as the window draws it, read back by programs that know nothing of the
/// UI model: OCR reads the Korean dialog title from the mirror view, the dialog's button is found
/// by its colour in the same picture, and a mouse click injected there with xdotool links and plays;
/// the stream's sound then reaches the sink and the app quits cleanly when asked.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AppWindowUITests
{
    private const string ManualPlayTitle = "체험을 시작하세요.";
    private static readonly (int R, int G, int B) ButtonFace = (0x2f, 0x6f, 0xdf);

    [Fact]
    public void TheDialogTitleReadsInKoreanAndAClickOnItsButtonPlaysTheStreamInBothEyes()
    {
        using var session = new WindowSession(port => ["--server", $"127.0.0.1:{port}"], "--pattern");
        Assert.True(session.Client.WaitForLine(new Regex("dialog: None -> ManualPlay"), TimeSpan.FromSeconds(60)) is not null,
            "the ManualPlay dialog did not show\n" + session.Transcripts);

        // Screenshots come every few frames: wait for one that shows the dialog's title.
        var read = "";
        Screenshot? shot = null;
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(500);
            var copy = Path.Combine(session.Directory, "dialog.png");
            try
            {
                File.Copy(session.ScreenshotPath, copy, overwrite: true);
            }
            catch (IOException)
            {
                continue;
            }
            shot = Screenshot.TryRead(copy);
            if (shot is null) continue;
            read = Ocr(LeftEyeEnlarged(shot, Path.Combine(session.Directory, "left-eye.png")));
            if (Squeeze(read).Contains(Squeeze(ManualPlayTitle), StringComparison.Ordinal)) break;
        }
        Assert.True(Squeeze(read).Contains(Squeeze(ManualPlayTitle), StringComparison.Ordinal),
            $"OCR did not read \"{ManualPlayTitle}\" in the mirror view; it read:\n{read}\n{session.Transcripts}");
        Assert.False(session.Client.Lines.Any(l => l.Contains("client state changed: RequestingPlay -> Playing")), "the stream played before the button was pressed");

        var (x, y) = DialogButton(shot!);
        var window = Xdotool.Run(session, "search", "--sync", "--onlyvisible", "--name", "^Velmora$").Split('\n')[0].Trim();
        Xdotool.Run(session, "windowfocus", "--sync", window);
        Xdotool.Run(session, "mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(300);
        Xdotool.Run(session, "mousedown", "1");
        Thread.Sleep(150);
        Xdotool.Run(session, "mouseup", "1");

        session.WaitUntilPlaying();
        session.WaitForTestCardInBothEyes();

        // The stream's sound reaches the sound device while the app plays.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR")),
            "the sound check needs the PulseAudio null sink that ./test starts (XDG_RUNTIME_DIR is not set)");
        var samples = SinkRecording.Record(TimeSpan.FromSeconds(2), session.Directory);
        var rms = SinkRecording.Rms(samples);
        Assert.True(rms > 0.01, $"the sink's monitor is silent while the app plays (rms {rms:0.0000})\n{session.Transcripts}");

        // Asked to quit, the app ends the link and exits cleanly.
        session.Client.Signal("TERM");
        Assert.True(session.Client.WaitForExit(TimeSpan.FromSeconds(60)), "the application did not quit\n" + session.Transcripts);
        Assert.Equal(0, session.Client.ExitCode);
    }

    /// <summary>
    /// The centre of the dialog's button in the left eye: of the bands of rows holding the button
    /// colour, the tallest (the menu's button below the dialog is lower).
    /// </summary>
    private static (int x, int y) DialogButton(Screenshot shot)
    {
        var bands = shot.LeftEyeBands(ButtonFace, 45, 20);
        Assert.True(bands.Count > 0, "no button-coloured area in the left eye of the mirror view");
        var button = bands.MaxBy(b => b.Bottom - b.Top);
        return ((button.Left + button.Right) / 2, (button.Top + button.Bottom) / 2);
    }

    /// <summary>
    /// The left eye's half of the picture, three times as large (bilinear), as a PNG file: the
    /// board's text is a few pixels tall in the test's small window, too small for OCR as it is.
    /// </summary>
    private static string LeftEyeEnlarged(Screenshot shot, string path)
    {
        const int factor = 3;
        var width = shot.Width / 2 * factor;
        var height = shot.Height * factor;
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var sy = Math.Clamp((y + 0.5) / factor - 0.5, 0, shot.Height - 1);
            var y0 = (int)sy;
            var y1 = Math.Min(y0 + 1, shot.Height - 1);
            var fy = sy - y0;
            for (var x = 0; x < width; x++)
            {
                var sx = Math.Clamp((x + 0.5) / factor - 0.5, 0, shot.Width / 2 - 1);
                var x0 = (int)sx;
                var x1 = Math.Min(x0 + 1, shot.Width / 2 - 1);
                var fx = sx - x0;
                for (var c = 0; c < 4; c++)
                {
                    double At(int px, int py) => c == 3 ? 255 : shot.Rgba[(py * shot.Width + px) * 4 + c];
                    var top = At(x0, y0) * (1 - fx) + At(x1, y0) * fx;
                    var bottom = At(x0, y1) * (1 - fx) + At(x1, y1) * fx;
                    rgba[(y * width + x) * 4 + c] = (byte)Math.Round(top * (1 - fy) + bottom * fy);
                }
            }
        }
        File.WriteAllBytes(path, Velmora.Game.PngCodec.Encode(width, height, rgba));
        return path;
    }

    private static string Squeeze(string text) => new(text.Where(c => !char.IsWhiteSpace(c)).ToArray());

    private static string Ocr(string png)
    {
        var (exitCode, output, errors) = Tool.Run("tesseract", "install tesseract-ocr and tesseract-ocr-kor (scripts/setup.sh test does)",
            TimeSpan.FromSeconds(60), png, "-", "-l", "kor");
        Assert.True(exitCode == 0, $"tesseract failed: {errors}");
        return output;
    }
}
