namespace Velmora.Game;

/// <summary>The time source of the frame loop: seconds on a monotonic scale.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary, fixed origin. Never goes backwards.</summary>
    double now { get; }
}
