/*
 * Runs the real server and application as child processes and judges them by their output lines,
 * exit codes and the settings file left behind. One test follows a scripted button press from the
 * dialog to playback; the other checks that a stored address survives and that bad arguments or
 * scripts end the run. The server has to report its port before the client can be started, and
 * output and settings are checked in full only after the client has exited. Scripts and settings
 * live in a temporary directory that each test gets for itself.
 */
using System.Text.RegularExpressions;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// <c>velmora</c> (the application) run headless against <c>velmora-server</c> on the loopback
/// interface, with a fresh settings file and an input script that presses the dialog's button
/// with the right controller's ray, through the real pointer path.
/// </summary>
public sealed class AppAgainstServerTests : IDisposable
{
    /// <summary>
    /// Used both to find state lines and to cut them, so the trailing space matters: what remains
    /// is just "Idle -&gt; WaitingForNextLinkageRequest".
    /// </summary>
    private const string StateLine = "[velmora] client state changed: ";

    /// <summary>
    /// xUnit creates an instance per test, so this initialiser gives each one an empty directory.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("velmora-app-e2e-").FullName;

    public void Dispose()
    {
        // A file that cannot be deleted yet must not turn a passed test into a failure, so an
        // IOException is dropped; other exceptions still surface.
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void TheAppShowsManualPlayAndAPressOfItsButtonLinksAndPlays()
    {
        // Port 0 lets the system pick a free port, so parallel runs do not collide. Being declared
        // before the client, the server is disposed after it.
        using var server = new ChildProcess("velmora-server", "--port", "0");
        // The first group captures the port that was really bound; the client's address is built
        // from it.
        var listening = server.WaitForLine(new Regex(@"rtsp server listening on rtsp://127\.0\.0\.1:(\d+)/"), TimeSpan.FromSeconds(30));
        Assert.True(listening is not null, "the server did not start listening\n" + server.Transcript);
        var port = int.Parse(listening!.Groups[1].Value);

        var script = Path.Combine(_directory, "press-play.txt");
        File.WriteAllText(script, """
            # Aim at the play dialog's button once it shows, then click it with the index trigger.
            wait-dialog ManualPlay
            aim right AppUI/BoardAnchor/Board/Dialog/Actions/Primary
            wait 0.5
            press right
            wait 0.2
            release right
            """);
        // Only the path is made here. The file does not exist yet, which is what makes the
        // settings fresh.
        var settings = Path.Combine(_directory, "settings.json");

        // 20 s at 60 frames per second: the press, the link, play and some streaming.
        using var client = new ChildProcess("velmora",
            "--headless", "--frames", "1200", "--server", $"127.0.0.1:{port}", "--settings", settings, "--input-script", script);
        // The prefix contains square brackets, which a regex would read as a character class
        // without the escape. The 90 s limit leaves room for a machine that runs the 20 s of
        // frames slowly.
        var playing = client.WaitForLine(new Regex(Regex.Escape(StateLine + "RequestingPlay -> Playing")), TimeSpan.FromSeconds(90));
        Assert.True(playing is not null, "the app did not reach Playing\n" + client.Transcript + "\n" + server.Transcript);
        // Reaching Playing is not the end: waiting for the exit lets the remaining frames run
        // before the output and settings are examined.
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(60)), "the app did not end after its frames\n" + client.Transcript);
        Assert.Equal(0, client.ExitCode);

        var lines = client.Lines;
        // The whole scene was built: no missing child, resource or shader, no failed step.
        Assert.DoesNotContain(lines, l => l.Contains(" WARN ", StringComparison.Ordinal) || l.Contains(" ERROR", StringComparison.Ordinal));
        // Auto-play is off in fresh settings: the manual dialog shows and nothing links before the press.
        int Index(string text) => Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal));
        var dialog = Index("[velmora] dialog: None -> ManualPlay");
        var press = Index("input script line 5: press Right");
        var linking = Index(StateLine + "Idle -> WaitingForNextLinkageRequest");
        // A missing line has index -1. Checking the dialog for >= 0 is enough, since the other two
        // must be greater than an index already known to be valid.
        Assert.True(dialog >= 0 && press > dialog && linking > press, "expected the dialog, then the press, then linking\n" + client.Transcript);
        var changes = lines.Where(l => l.Contains(StateLine, StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf(StateLine, StringComparison.Ordinal) + StateLine.Length)..])
            .ToArray();
        // Only the first five changes are fixed, because the run continues after Playing and may
        // log more.
        Assert.Equal(
            new[] { "Idle -> WaitingForNextLinkageRequest", "WaitingForNextLinkageRequest -> Linking", "Linking -> Linked", "Linked -> RequestingPlay", "RequestingPlay -> Playing" },
            changes.Take(5));
        // Once linked the dialog goes away.
        Assert.Contains(lines, l => l.Contains("[velmora] dialog: ManualPlay -> None", StringComparison.Ordinal));

        // The server linked and played, and --server filled the empty stored address.
        Assert.True(server.WaitForLine(new Regex(@"link \d+ play"), TimeSpan.FromSeconds(10)) is not null, server.Transcript);
        Assert.Contains($"127.0.0.1:{port}", File.ReadAllText(settings));
    }

    [Fact]
    public void AStoredAddressIsKeptAndABadServerOrScriptIsRefused()
    {
        var settings = Path.Combine(_directory, "settings.json");
        File.WriteAllText(settings, """{"string": {"settings.address": "10.9.8.7:1234"}}""");
        // Three frames are enough, as no link is needed: only the handling of the address is
        // tested. The block disposes the process before its settings file is read.
        using (var client = new ChildProcess("velmora", "--headless", "--frames", "3", "--server", "127.0.0.1:9", "--settings", settings))
        {
            Assert.True(client.WaitForExit(TimeSpan.FromSeconds(60)), "velmora did not exit\n" + client.Transcript);
            Assert.Equal(0, client.ExitCode);
        }
        Assert.Contains("10.9.8.7:1234", File.ReadAllText(settings));
        // Checked besides the stored address, so that writing the command-line address next to it
        // would fail too.
        Assert.DoesNotContain("127.0.0.1:9", File.ReadAllText(settings));

        var script = Path.Combine(_directory, "bad.txt");
        // The first line is valid and the second is not, so the expected message proves that the
        // right line number is reported.
        File.WriteAllText(script, "wait 1\njump left\n");
        // A point needs all three coordinates.
        var shortPoint = Path.Combine(_directory, "short-point.txt");
        File.WriteAllText(shortPoint, "aim-point right 0.6 0\n");
        // The first case lacks a port in its address and passes no --frames, so the process has to
        // end through the refusal itself. The script cases reuse the settings file written above.
        foreach (var (args, reason) in new[]
        {
            (new[] { "--headless", "--server", "nowhere" }, "--server needs the server's address as HOST:PORT"),
            (new[] { "--headless", "--frames", "3", "--settings", settings, "--input-script", script }, "input script line 2: not a step"),
            (new[] { "--headless", "--frames", "3", "--settings", settings, "--input-script", shortPoint }, "input script line 1: not a step"),
        })
        {
            using var client = new ChildProcess("velmora", args);
            Assert.True(client.WaitForExit(TimeSpan.FromSeconds(60)), "velmora did not exit\n" + client.Transcript);
            // Code 2 tells a refusal from the 0 of a normal run; the message is checked as well,
            // so that a refusal for another reason does not pass.
            Assert.Equal(2, client.ExitCode);
            Assert.Contains(client.Lines, l => l.Contains(reason, StringComparison.Ordinal));
        }
    }
}
