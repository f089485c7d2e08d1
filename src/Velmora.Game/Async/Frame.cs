namespace Velmora.Game;

/// <summary>
/// Awaitable points of the frame loop. Every continuation runs on the main thread.
/// </summary>
public static class Frame
{
    /// <summary>
    /// Resumes in the next frame, after the <c>Update</c>s and before the <c>LateUpdate</c>s.
    /// Awaited before the first frame, resumes in the first frame.
    /// </summary>
    public static FrameAwaitable Next()
    {
        var world = World.current;
        return new FrameAwaitable(c => world.mainThread.ScheduleNextFrame(c, world.TimeState.FrameCount));
    }

    /// <summary>
    /// Resumes at the end of this frame, after every camera has rendered and before the frame is
    /// presented; awaited at the end of a frame (or between frames), at the end of the next one.
    /// </summary>
    public static FrameAwaitable End()
    {
        var world = World.current;
        return new FrameAwaitable(c => world.mainThread.ScheduleEndOfFrame(c));
    }

    /// <summary>Resumes in the first frame at which <see cref="Time.time"/> has advanced by this many seconds.</summary>
    public static FrameAwaitable Seconds(double seconds)
    {
        var world = World.current;
        var until = world.TimeState.Time + seconds;
        return new FrameAwaitable(c => world.mainThread.ScheduleWhen(() => world.TimeState.Time >= until, c));
    }

    /// <summary>Resumes in the first frame at which this many real seconds have passed.</summary>
    public static FrameAwaitable SecondsRealtime(double seconds)
    {
        var world = World.current;
        var until = world.RealtimeSinceStartup + seconds;
        return new FrameAwaitable(c => world.mainThread.ScheduleWhen(() => world.RealtimeSinceStartup >= until, c));
    }

    /// <summary>Resumes in the first frame (from the next step on) in which the condition holds.</summary>
    public static FrameAwaitable Until(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var world = World.current;
        return new FrameAwaitable(c => world.mainThread.ScheduleWhen(condition, c));
    }
}
