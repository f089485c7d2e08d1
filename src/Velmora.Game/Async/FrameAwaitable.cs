using Velmora.Game.Frames;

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

    public FrameAwaiter GetAwaiter() => new(this);

    internal World? World => _world;

    internal FrameWaitKind Kind => _kind;

    internal Func<bool>? Ready => _ready;

    /// <summary>Awaits this point and continues as a task.</summary>
    public async Task AsTask() => await this;
}
