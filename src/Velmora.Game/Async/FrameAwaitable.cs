using System.Runtime.CompilerServices;

namespace Velmora.Game;

/// <summary>
/// What <see cref="Frame"/> returns: <c>await</c> it to resume on the main thread at a given point
/// of a later frame.
/// </summary>
public readonly struct FrameAwaitable
{
    private readonly Action<Action>? _schedule;

    internal FrameAwaitable(Action<Action> schedule) => _schedule = schedule;

    public Awaiter GetAwaiter() => new(_schedule);

    /// <summary>Awaits this point and continues as a task.</summary>
    public async Task AsTask() => await this;

    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly Action<Action>? _schedule;

        internal Awaiter(Action<Action>? schedule) => _schedule = schedule;

        public bool IsCompleted => _schedule == null;

        public void OnCompleted(Action continuation)
        {
            if (_schedule == null) continuation();
            else _schedule(continuation);
        }

        public void GetResult() { }
    }
}
