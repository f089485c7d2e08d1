using Velmora.Server.Scene;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// The application in the window: the play dialog's button pressed by a scripted controller ray,
/// and the streamed test card shown in both eyes of the mirror view once it plays.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AppWindowTests
{
    [Fact]
    public void APressOfThePlayButtonShowsTheStreamInBothEyes()
    {
        var script = Path.Combine(Directory.CreateTempSubdirectory("velmora-app-script-").FullName, "press-play.txt");
        File.WriteAllText(script, "wait-dialog ManualPlay\naim right AppUI/BoardAnchor/Board/Dialog/Actions/Primary\nwait 0.5\npress right\nwait 0.2\nrelease right\n");
        try
        {
            using var session = new WindowSession(port => ["--server", $"127.0.0.1:{port}", "--input-script", script], "--pattern");
            session.WaitUntilPlaying();

            const double markerV = TestCard.MarkerTop + TestCard.MarkerSize / 2;
            session.WaitForPicture(
            [
                new PixelProbe("left eye: marker", 0.25, markerV, TestCard.LeftMarker),
                new PixelProbe("right eye: marker", 0.75, markerV, TestCard.RightMarker),
            ], TimeSpan.FromSeconds(60));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(script)!, recursive: true);
        }
    }
}
