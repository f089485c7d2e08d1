/*
 * Checks by reflection that the input enums are stored as bytes and keep their numbers. Device IDs
 * and controller controls are compared in full, by name and value, while each of the other enums
 * has the value of one member pinned.
 */
namespace Velmora.Client.Tests.Input;

public class VMRTypesTests
{
    // The identifiers are the bytes on the wire: a renumbering would silently break the server.
    [Fact]
    public void IdentifiersAreStoredInOneByteWithTheirWireValues()
    {
        foreach (var type in new[]
                 {
                     typeof(VMRInputDeviceID), typeof(VMRHeadTrackerControl), typeof(VMRHandTrackerControl),
                     typeof(VMRHandTrackerFeedbackControl), typeof(VMRDeviceStatus), typeof(VMRControllerControl),
                     typeof(VMRTouchScreenControl), typeof(VMRTouchPhase), typeof(VMRInputDirection),
                 })
        {
            Assert.Equal(typeof(byte), Enum.GetUnderlyingType(type));
        }

        // GetValues and GetNames both list members in order of value, so these two checks together
        // tie each name to its number: RightHandTracker, third in the list, must be 2.
        Assert.Equal(new byte[] { 0, 1, 2, 3, 4 }, Enum.GetValues<VMRInputDeviceID>().Select(v => (byte)v));
        Assert.Equal(
            "HeadTracker LeftHandTracker RightHandTracker Controller TouchScreen",
            string.Join(' ', Enum.GetNames<VMRInputDeviceID>()));
        Assert.Equal((byte)1, (byte)VMRHeadTrackerControl.Battery);
        Assert.Equal((byte)2, (byte)VMRHandTrackerControl.Battery);
        Assert.Equal((byte)2, (byte)VMRHandTrackerFeedbackControl.Vibration);
        Assert.Equal((byte)1, (byte)VMRDeviceStatus.Ready);
        Assert.Equal((byte)9, (byte)VMRTouchScreenControl.TouchIndexEnd);
        Assert.Equal((byte)3, (byte)VMRTouchPhase.Moved);
        Assert.Equal((byte)3, (byte)VMRInputDirection.Right);

        string[] controller =
        {
            "Axis2DLThumbstick", "Axis2DRThumbstick", "AxisLIndexTrigger", "AxisRIndexTrigger",
            "AxisLHandTrigger", "AxisRHandTrigger", "ButtonA", "ButtonB", "ButtonX", "ButtonY",
            "ButtonStart", "ButtonBack", "ButtonLThumbstick", "ButtonRThumbstick", "TouchA", "TouchB",
            "TouchX", "TouchY", "TouchLThumbstick", "TouchRThumbstick", "TouchLThumbRest",
            "TouchRThumbRest", "TouchLIndexTrigger", "TouchRIndexTrigger",
        };
        // The array index is the expected value: "ButtonA" stands at index 6, so 6 must print as
        // that name. A number without a member would print as digits and fail.
        for (int i = 0; i < controller.Length; i++)
        {
            Assert.Equal(controller[i], ((VMRControllerControl)i).ToString());
        }
        // The loop stops at 23, so only this count catches a member added after the last listed
        // one.
        Assert.Equal(controller.Length, Enum.GetValues<VMRControllerControl>().Length);
    }
}
