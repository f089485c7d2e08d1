/*
 * Hands an await's continuation to the main-thread queue matching its wait kind, and the frame
 * loop runs it from there.
 */
using System.Runtime.CompilerServices;

namespace Velmora.Game;

/// <summary>The awaiter of a <see cref="FrameAwaitable"/>: schedules the continuation on the main thread.</summary>
public readonly struct FrameAwaiter : INotifyCompletion
{
    private readonly FrameAwaitable _point;

    internal FrameAwaiter(FrameAwaitable point) => _point = point;

    /// <summary>
    /// A default awaitable has no world, so its await continues at once without queueing.
    /// </summary>
    public bool IsCompleted => _point.World == null;

    public void OnCompleted(Action continuation)
    {
        var world = _point.World;
        if (world == null)
        {
            continuation();
            return;
        }
        switch (_point.Kind)
        {
            case FrameWaitKind.NextFrame:
                // The queue releases only entries stamped with an earlier frame, so one stamped 7
                // waits for frame 8.
                world.mainThread.ScheduleNextFrame(continuation, world.TimeState.FrameCount);
                break;
            case FrameWaitKind.EndOfFrame:
                world.mainThread.ScheduleEndOfFrame(continuation);
                break;
            default:
                world.mainThread.ScheduleWhen(_point.Ready!, continuation);
                break;
        }
    }

    public void GetResult() { }
}
