using System.Diagnostics;

namespace Velmora.Game;

/// <summary>
/// Runs the frames of a world on the calling thread (which becomes the main thread), paced to
/// <see cref="Application.targetFrameRate"/> by sleeping, until a frame limit is reached or
/// <see cref="Application.Quit"/> is called.
/// </summary>
public static class FrameLoop
{
    /// <summary>Runs frames; returns how many ran. <paramref name="maxFrames"/> null: until quit.</summary>
    public static int Run(World world, int? maxFrames = null, Func<bool>? keepRunning = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (maxFrames < 0) throw new ArgumentOutOfRangeException(nameof(maxFrames));
        world.mainThread.Install();
        var clock = Stopwatch.StartNew();
        var frames = 0;
        var next = TimeSpan.Zero;
        while ((maxFrames == null || frames < maxFrames) && !world.quitRequested && (keepRunning?.Invoke() ?? true))
        {
            world.RunFrame();
            frames++;
            var fps = Application.targetFrameRate;
            if (fps <= 0) continue;
            next += TimeSpan.FromSeconds(1.0 / fps);
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else if (wait < TimeSpan.FromSeconds(-0.25)) next = clock.Elapsed; // fell behind: do not race to catch up
        }
        return frames;
    }
}
