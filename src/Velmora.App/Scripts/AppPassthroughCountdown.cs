namespace Velmora.App;

/// <summary>
/// Delays switching the passthrough view: a change of the wanted state takes effect once it has
/// lasted a little over <see cref="Delay"/> seconds, so a shorter flicker has no effect. It is
/// disarmed until the wanted and the current state have agreed once.
/// </summary>
internal sealed class AppPassthroughCountdown
{
    public const float Delay = 0.5f;

    /// <summary>Seconds left before switching; negative while disarmed.</summary>
    public float remaining { get; private set; } = -1f;

    /// <summary>One frame; returns the state to switch to, or null to leave the passthrough as it is.</summary>
    public bool? Step(bool wanted, bool current, float deltaTime)
    {
        if (wanted == current)
        {
            remaining = Delay;
            return null;
        }
        if (remaining < 0)
            return null;
        remaining -= deltaTime;
        if (remaining >= 0)
            return null;
        // Switched: disarmed until the next frame sees the states agree.
        remaining = -1f;
        return wanted;
    }
}
