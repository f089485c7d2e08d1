namespace Velmora.Game.Frames;

/// <summary>
/// Runs the frames of a world on the calling thread (which becomes the main thread), paced on the
/// world's clock to <see cref="Application.targetFrameRate"/>, until a frame limit is reached or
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
        var pacer = new FramePacer(world.clock);
        var frames = 0;
        while ((maxFrames == null || frames < maxFrames) && !world.quitRequested && (keepRunning?.Invoke() ?? true))
        {
            world.RunFrame();
            frames++;
            pacer.WaitForNextFrame(Application.targetFrameRate);
        }
        return frames;
    }
}
