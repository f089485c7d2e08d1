/*
 * Checks that StatisticsOverlay reuses its provider's lines between refreshes and shows a message
 * when the provider throws.
 */
namespace Velmora.Game.Tests;

public class StatisticsOverlayTests
{
    [Fact]
    public void TheProviderIsAskedAtMostOncePerRefreshAndItsFailureBecomesALine()
    {
        var calls = 0;
        var overlay = new StatisticsOverlay { refreshSeconds = 0.5, provider = (_, fps) => [$"call {++calls} at {fps} fps"] };

        Assert.Equal(["call 1 at 72 fps"], overlay.Lines(10.0, 72));
        // Only 0.4 s have passed of the 0.5 s refresh, so the old line returns and the new rate of
        // 60 goes unseen until 10.5.
        Assert.Equal(["call 1 at 72 fps"], overlay.Lines(10.4, 60));
        Assert.Equal(["call 2 at 60 fps"], overlay.Lines(10.5, 60));

        overlay.provider = (_, _) => throw new InvalidOperationException("no link");
        using var log = Log.Capture();
        var lines = overlay.Lines(11.0, 60);
        Assert.Equal(["statistics unavailable: no link"], lines);
        Assert.Single(log.Messages(LogLevel.Error));
    }
}
