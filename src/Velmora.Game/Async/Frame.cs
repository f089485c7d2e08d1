using Velmora.Game.Frames;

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
        return new FrameAwaitable(World.current, FrameWaitKind.NextFrame);
    }

    /// <summary>
    /// Resumes at the end of this frame, after every camera has rendered and before the frame is
    /// presented; awaited at the end of a frame (or between frames), at the end of the next one.
    /// </summary>
    public static FrameAwaitable End()
    {
        return new FrameAwaitable(World.current, FrameWaitKind.EndOfFrame);
    }

    /// <summary>Resumes in the first frame at which <see cref="Time.time"/> has advanced by this many seconds.</summary>
    public static FrameAwaitable Seconds(double seconds)
    {
        var world = World.current;
        var until = world.TimeState.Time + seconds;
        return new FrameAwaitable(world, FrameWaitKind.Condition, () => world.TimeState.Time >= until);
    }

    /// <summary>Resumes in the first frame at which this many real seconds have passed.</summary>
    public static FrameAwaitable SecondsRealtime(double seconds)
    {
        var world = World.current;
        var until = world.RealtimeSinceStartup + seconds;
        return new FrameAwaitable(world, FrameWaitKind.Condition, () => world.RealtimeSinceStartup >= until);
    }

    /// <summary>Resumes in the first frame (from the next step on) in which the condition holds.</summary>
    public static FrameAwaitable Until(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new FrameAwaitable(World.current, FrameWaitKind.Condition, condition);
    }
}
