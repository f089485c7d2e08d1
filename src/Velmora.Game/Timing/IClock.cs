namespace Velmora.Game;

/// <summary>The time source of the frame loop: seconds on a monotonic scale, and waiting on that scale.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary, fixed origin. Never goes backwards.</summary>
    double now { get; }

    /// <summary>Returns once <see cref="now"/> has reached <paramref name="time"/> (at once when it already has).</summary>
    void WaitUntil(double time);
}
