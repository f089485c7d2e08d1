using Velmora.Game;

namespace Velmora.Client;

/// <summary>
/// Base of the components that apply the server's feedback for one device. Vibration is polled
/// after all frame updates, at most at the video frame rate of the current session.
/// </summary>
public abstract class VMRInputDeviceFeedbackBase : Behaviour
{
    // Unset until the first OnPreLink: nothing is polled before a link is requested.
    private readonly VMRTicker _vibrationTicker = new();

    /// <summary>The device whose feedback this component applies (a <see cref="VMRInputDeviceID"/>).</summary>
    protected abstract byte srcDevice { get; }

    /// <summary>Whether that device is connected now.</summary>
    protected abstract bool srcDeviceConnected { get; }

    /// <summary>Applies a vibration to the device.</summary>
    protected abstract void SetVibration(float frequency, float amplitude);

    /// <summary>Called before every link request: poll vibration at the coming session's video frame rate.</summary>
    public void OnPreLink(VMRProfileBase profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        // The profile's frame rate when it has one, else its default rate.
        _vibrationTicker.Set(profile.videoFrameRate);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        updateVibration();
    }

    private void updateVibration()
    {
        _vibrationTicker.UpdatePerFrame();
        if (!_vibrationTicker.isSet || !_vibrationTicker.tickOnFrame)
        {
            return;
        }
        var inputStream = VMRClient.inputManager?.inputStream;
        if (inputStream is null)
        {
            return;
        }
        // Nothing held for the device: the last applied vibration stays, no zeros are applied.
        if (inputStream.GetVibrationFrame(srcDevice, (byte)VMRHandTrackerFeedbackControl.Vibration, out float frequency, out float amplitude))
        {
            SetVibration(frequency, amplitude);
        }
    }
}
