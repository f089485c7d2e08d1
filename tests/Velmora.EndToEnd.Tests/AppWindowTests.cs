
namespace Velmora.EndToEnd.Tests;

/// <summary>
/// The application in the window: the play dialog's button pressed by a scripted controller ray,
/// the streamed test card shown in both eyes of the mirror view once it plays, and the process
/// ending by itself with exit code 0 after the frames it was given.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AppWindowTests
{
    [Fact]
    public void APressOfThePlayButtonShowsTheStreamInBothEyesAndTheRunEndsCleanlyAfterItsFrames()
    {
        var script = Path.Combine(Directory.CreateTempSubdirectory("velmora-app-script-").FullName, "press-play.txt");
        File.WriteAllText(script, "wait-dialog ManualPlay\naim right AppUI/BoardAnchor/Board/Dialog/Actions/Primary\nwait 0.5\npress right\nwait 0.2\nrelease right\n");
        try
        {
            // About 14 s at 72 fps: long enough to link and play, even when a busy machine slows the frames.
            const int frames = 1000;
            using var session = new WindowSession(port => ["--server", $"127.0.0.1:{port}", "--input-script", script, "--frames", $"{frames}"], "--pattern");
            session.WaitUntilPlaying();

            session.WaitForTestCardInBothEyes();

            Assert.True(session.Client.WaitForExit(TimeSpan.FromSeconds(180)), $"the application did not end after {frames} frames\n" + session.Transcripts);
            Assert.True(session.Client.ExitCode == 0, $"the application exited with {session.Client.ExitCode} after its frames\n{session.Transcripts}");
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(script)!, recursive: true);
        }
    }
}
