using System.Numerics;
using Velmora.Headset;

namespace Velmora.Client;

/// <summary>
/// Small questions about the headset runtime's controllers, shared by the headset's input
/// devices and feedback components. Without a runtime no controller is connected and every
/// reading is at rest.
/// </summary>
public static class HalvonInputHelper
{
    /// <summary>Which kind of headset the runtime reports.</summary>
    public enum HeadsetType
    {
        Unknown = 0,
        Mobile = 1,
        Lite = 2,
        Standalone = 3,
    }

    /// <summary>True when the runtime reports the controller connected and its position tracked.</summary>
    public static bool IsConnected(ControllerHand controller)
    {
        var c = Controller(controller);
        // Tracking is only asked about a connected controller.
        return c is not null && c.connected && c.positionTracked;
    }

    /// <summary><see cref="HeadsetType.Standalone"/> for the runtime's headset codes 8 and 9, else <see cref="HeadsetType.Unknown"/>.</summary>
    public static HeadsetType GetHeadsetType() =>
        HeadsetRuntime.Instance?.systemHeadsetType is 8 or 9 ? HeadsetType.Standalone : HeadsetType.Unknown;

    /// <summary>The runtime's controller for that hand, or none without a runtime.</summary>
    internal static HeadsetController? Controller(ControllerHand hand) => HeadsetRuntime.Instance?.GetController(hand);

    /// <summary>The controller's pose in the rig's tracking space (the origin at rest without a runtime).</summary>
    internal static (Vector3 position, Quaternion rotation) LocalPose(ControllerHand hand)
    {
        var c = Controller(hand);
        return c is null ? (Vector3.Zero, Quaternion.Identity) : (c.localPosition, c.localRotation);
    }

    /// <summary>The battery byte of a hand tracker: the runtime's percentage, with 0 (no reading) sent as 255.</summary>
    internal static byte BatteryByte(ControllerHand hand)
    {
        byte percent = Controller(hand)?.batteryPercent ?? 0;
        return percent != 0 ? percent : (byte)255;
    }

    /// <summary>Connection status as a <see cref="VMRDeviceStatus"/> byte.</summary>
    internal static byte Status(ControllerHand hand) =>
        (byte)(IsConnected(hand) ? VMRDeviceStatus.Ready : VMRDeviceStatus.Unavailable);
}
