namespace Velmora.Headset;

/// <summary>
/// The headset display: the refresh rates it offers, the one it runs at, and the recentre
/// operation with its event.
/// </summary>
public sealed class HeadsetDisplay
{
    private static readonly float[] DefaultRates = [72f, 80f, 90f, 120f];

    private readonly HeadsetRuntime _runtime;
    private float[]? _available = DefaultRates;
    private float _frequency = 72f;

    internal HeadsetDisplay(HeadsetRuntime runtime) => _runtime = runtime;

    /// <summary>Raised after the tracking pose was recentred.</summary>
    public event Action? RecenteredPose;

    /// <summary>
    /// The refresh rates the display offers, in Hz, in the display's order (a copy), or null when
    /// the display gives no list.
    /// </summary>
    public float[]? displayFrequenciesAvailable => _available?.ToArray();

    /// <summary>
    /// The current refresh rate, in Hz. Setting it asks the display for that rate: it must be
    /// one of <see cref="displayFrequenciesAvailable"/> when the display gives a non-empty list.
    /// </summary>
    public float displayFrequency
    {
        get => _frequency;
        set
        {
            if (!(float.IsFinite(value) && value > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "refresh rate must be a positive number of Hz");
            if (_available is { Length: > 0 } offered && Array.IndexOf(offered, value) < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value,
                    $"the display does not offer {value} Hz (offers {string.Join(", ", offered)})");
            }

            _frequency = value;
        }
    }

    /// <summary>How many times <see cref="RecenterPose"/> ran.</summary>
    public int recenterCount { get; private set; }

    /// <summary>
    /// Replaces the list of offered rates (null: the display gives no list). A current rate
    /// that is no longer offered moves to the first offered one.
    /// </summary>
    public void SetDisplayFrequenciesAvailable(params float[]? rates)
    {
        if (rates is not null)
        {
            foreach (float rate in rates)
            {
                if (!(float.IsFinite(rate) && rate > 0f))
                    throw new ArgumentOutOfRangeException(nameof(rates), rate, "refresh rates must be positive numbers of Hz");
            }
        }
        _available = rates?.ToArray();
        if (_available is { Length: > 0 } offered && Array.IndexOf(offered, _frequency) < 0)
            _frequency = offered[0];
    }

    /// <summary>
    /// Recentres tracking: the head's current heading becomes forward (+Z) and its position
    /// over the floor the origin, with the controllers moved along; then raises
    /// <see cref="RecenteredPose"/>.
    /// </summary>
    public void RecenterPose()
    {
        _runtime.RecenterTracking();
        recenterCount++;
        RecenteredPose?.Invoke();
    }
}
