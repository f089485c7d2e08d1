namespace Velmora.Game.Frames;

/// <summary>
/// Keeps frames to a rate on a clock: after each frame it waits on the clock until the next one is
/// due. Due times follow a fixed grid from the start, so short and long frames even out; a loop
/// that fell far behind starts a new grid instead of racing to catch up.
/// </summary>
public sealed class FramePacer
{
    /// <summary>How far behind the grid a loop may fall (seconds) before it gives up catching up.</summary>
    public const double MaxLag = 0.25;

    private readonly IClock _clock;
    private double _due;

    public FramePacer(IClock clock)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _due = clock.now;
    }

    /// <summary>
    /// Called once after each frame: waits until the next frame is due at
    /// <paramref name="framesPerSecond"/>; 0 or less: returns at once.
    /// </summary>
    public void WaitForNextFrame(int framesPerSecond)
    {
        if (framesPerSecond <= 0) return;
        _due += 1.0 / framesPerSecond;
        var now = _clock.now;
        if (_due > now) _clock.WaitUntil(_due);
        else if (now - _due > MaxLag) _due = now;
    }
}
