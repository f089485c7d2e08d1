namespace Velmora.Client;

/// <summary>
/// What the head tracker needs from the camera that owns it. The camera base implements it
/// and passes itself when it builds its tracker.
/// </summary>
public interface IVMRHeadTrackerOwner
{
    /// <summary>The headset's battery charge, a fraction from 0 to 1.</summary>
    float deviceBatteryLevel { get; }
}
