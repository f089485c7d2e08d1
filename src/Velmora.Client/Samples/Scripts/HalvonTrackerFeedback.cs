using Velmora.Headset;

namespace Velmora.Client;

/// <summary>
/// Applies the server's vibration for one hand tracker to the matching handheld controller of
/// the headset runtime.
/// </summary>
public abstract class HalvonTrackerFeedback : VMRInputDeviceFeedbackBase
{
    protected override bool srcDeviceConnected => HalvonInputHelper.IsConnected(runtimeController);

    /// <summary>
    /// Hands the vibration to the runtime for <see cref="runtimeController"/>, each value clamped
    /// to 0..1 first: the runtime refuses anything outside, and the server's values are not
    /// checked on the way in. A value that is not a number counts as 0.
    /// </summary>
    protected override void SetVibration(float frequency, float amplitude)
    {
        var controller = HalvonInputHelper.Controller(runtimeController);
        controller?.SetVibration(Clamp01(frequency), Clamp01(amplitude));
    }

    /// <summary>The runtime's controller to drive.</summary>
    protected abstract ControllerHand runtimeController { get; }

    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
