using Velmora.Game;

namespace Velmora.Window.Bench;

/// <summary>Calls the benchmark's per-frame step from the frame loop.</summary>
public sealed class BenchClock : Behaviour
{
    public Action? onFrame { get; set; }

    protected override void Update() => onFrame?.Invoke();
}
