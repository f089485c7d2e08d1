namespace Velmora.Media.Link;

/// <summary>The input control numbers the server reads, per device (see <see cref="InputDevices"/>).</summary>
public static class InputControls
{
    /// <summary>The head tracker's pose.</summary>
    public const byte HeadPose = 0;
    /// <summary>The controller's left index trigger (an axis).</summary>
    public const byte LeftIndexTrigger = 2;
    /// <summary>The controller's right index trigger (an axis).</summary>
    public const byte RightIndexTrigger = 3;
    /// <summary>A hand tracker's vibration, sent back by the server.</summary>
    public const byte Vibration = 2;
}
