namespace Velmora.Game;

/// <summary>While alive, the main-thread context is current on this thread; disposing restores the previous one.</summary>
public readonly struct MainThreadScope : IDisposable
{
    private readonly SynchronizationContext? _previous;
    private readonly bool _active;

    internal MainThreadScope(SynchronizationContext? previous)
    {
        _previous = previous;
        _active = true;
    }

    public void Dispose()
    {
        if (_active) SynchronizationContext.SetSynchronizationContext(_previous);
    }
}
