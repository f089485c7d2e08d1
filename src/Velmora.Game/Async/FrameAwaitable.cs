using System.Runtime.CompilerServices;

namespace Velmora.Game;

/// <summary>
/// What <see cref="Frame"/> returns: <c>await</c> it to resume on the main thread at a given point
/// of a later frame. Awaiting <see cref="Frame.Next"/> or <see cref="Frame.End"/> allocates nothing
/// beyond what the async method itself needs.
/// </summary>
public readonly struct FrameAwaitable
{
    private readonly World? _world;
    private readonly FrameWaitKind _kind;
    private readonly Func<bool>? _ready;

    internal FrameAwaitable(World world, FrameWaitKind kind, Func<bool>? ready = null)
    {
        _world = world;
        _kind = kind;
        _ready = ready;
    }

    public Awaiter GetAwaiter() => new(this);

    /// <summary>Awaits this point and continues as a task.</summary>
    public async Task AsTask() => await this;

    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly FrameAwaitable _point;

        internal Awaiter(FrameAwaitable point) => _point = point;

        public bool IsCompleted => _point._world == null;

        public void OnCompleted(Action continuation)
        {
            var world = _point._world;
            if (world == null)
            {
                continuation();
                return;
            }
            switch (_point._kind)
            {
                case FrameWaitKind.NextFrame:
                    world.mainThread.ScheduleNextFrame(continuation, world.TimeState.FrameCount);
                    break;
                case FrameWaitKind.EndOfFrame:
                    world.mainThread.ScheduleEndOfFrame(continuation);
                    break;
                default:
                    world.mainThread.ScheduleWhen(_point._ready!, continuation);
                    break;
            }
        }

        public void GetResult() { }
    }
}
