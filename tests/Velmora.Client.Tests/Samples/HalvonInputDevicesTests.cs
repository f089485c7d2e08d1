/*
 * Checks what the controller and hand-tracker input devices send to the engine, with the engine
 * calls recorded by a fake. A sending test sets readings on `_runtime`, registers one or two
 * devices on `_stream`, and then calls `SendOneBatch`, which runs one sender update and returns
 * the recorded pends. These are compared as text, or pose by pose within a tolerance where
 * rotations bring rounding. Other tests read a device or the input helper directly, without a
 * batch. The devices find their controllers through the static runtime, so it is reset before and
 * after each test.
 */
using System.Numerics;
using Velmora.Client.Tests.Fakes;
using Velmora.Client.Tests.Input;
using Velmora.Game;
using Velmora.Game.Frames;
using Velmora.Headset;

namespace Velmora.Client.Tests.Samples;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because the fake's call log, the world and `HeadsetRuntime.Instance` are static and would be
/// changed under a running test.
/// </summary>
[Collection(VMRClientCollection.Name)]
public sealed class HalvonInputDevicesTests : IDisposable
{
    private const byte Left = (byte)VMRInputDeviceID.LeftHandTracker;
    private const byte Right = (byte)VMRInputDeviceID.RightHandTracker;
    private const byte Controller = (byte)VMRInputDeviceID.Controller;

    /// <summary>
    /// Field initialisers run from top to bottom and before the constructor body, so the fake is in
    /// place before the stream is created, initialised and started. xUnit builds a new instance for
    /// each test, which gives each one its own stream.
    /// </summary>
    private readonly IDisposable _vmr = FakeVmr.Install();
    private readonly HeadsetRuntime _runtime = HeadsetRuntime.Reset();
    private readonly World _world = World.Reset(new ManualClock());
    /// <summary>
    /// No reference to the tick source is kept, so a test cannot move it by hand. The first
    /// `UpdateSenders` after `Start` has to produce a batch on its own.
    /// </summary>
    private readonly VMRClientInputStream _stream = new(new ManualTicks().Read);

    public HalvonInputDevicesTests()
    {
        _stream.Init();
        _stream.Start();
    }

    public void Dispose()
    {
        // One test sets `HeadsetRuntime.Instance` to null and others disconnect controllers, so
        // the reset keeps those changes from reaching the next test.
        HeadsetRuntime.Reset();
        _vmr.Dispose();
    }

    /// <summary>One sending frame; returns the pends between the batch's begin and send.</summary>
    private FakeVmr.Call[] SendOneBatch()
    {
        // Calls recorded by `Init`, `Start` and sender registration would otherwise come first and
        // break the check that the batch begins at index 0.
        FakeVmr.ClearCalls();
        _stream.UpdateSenders();
        var calls = FakeVmr.EngineCalls();
        Assert.Equal("vmr_BeginPendInput", calls[0].Name);
        Assert.Equal("vmr_SendPendingInputs", calls[^1].Name);
        // Drops the two bounds just asserted: a batch of 25 calls gives back 23 pends, so index 0
        // of the result is the first pend and not the begin call.
        return calls[1..^1];
    }

    /// <summary>
    /// These three build expected calls for the controller device. Controls and button values are
    /// cast to byte because the recorded arguments are bytes: the tests below unbox them with a
    /// plain byte cast, which fails on any other boxed type.
    /// </summary>
    private static FakeVmr.Call Axis2D(VMRControllerControl c, float x, float y) => new("vmr_PendInputAxis2D", Controller, (byte)c, new VMRVector2D(x, y));
    private static FakeVmr.Call Axis(VMRControllerControl c, float v) => new("vmr_PendInputAxis", Controller, (byte)c, v);
    private static FakeVmr.Call Byte(VMRControllerControl c, int v) => new("vmr_PendInputByteAxis", Controller, (byte)c, (byte)v);

    /// <summary>
    /// Comparing the text checks name, arguments and order together, needs no equality on the
    /// argument collection, and shows the differing call in the failure message.
    /// </summary>
    private static void AssertCalls(IEnumerable<FakeVmr.Call> expected, IEnumerable<FakeVmr.Call> actual) =>
        Assert.Equal(expected.Select(c => c.ToString()), actual.Select(c => c.ToString()));

    [Fact]
    public void ControllerSendsItsTwentyThreeControlsInOrderWithTheRuntimesRawReadings()
    {
        var l = _runtime.leftController;
        var r = _runtime.rightController;
        // The axis values all differ, so swapping hands, or index and hand trigger, changes the
        // result. They are also exact binary fractions, so their text carries no rounding.
        l.SetAxis2D(ControllerAxis2D.Thumbstick, new Vector2(0.25f, -0.5f));
        r.SetAxis2D(ControllerAxis2D.Thumbstick, new Vector2(-0.75f, 1f));
        l.SetAxis1D(ControllerAxis1D.IndexTrigger, 0.125f);
        r.SetAxis1D(ControllerAxis1D.IndexTrigger, 0.375f);
        l.SetAxis1D(ControllerAxis1D.HandTrigger, 0.625f);
        r.SetAxis1D(ControllerAxis1D.HandTrigger, 0.875f);
        // Pressed and touched controls are kept apart: A is pressed but not touched, B is touched
        // but not pressed. A device that mixed up the two kinds of reading would give 0 where 1 is
        // expected.
        r.SetButton(ControllerButton.A, true);
        l.SetButton(ControllerButton.Y, true);
        l.SetButton(ControllerButton.Start, true);
        r.SetButton(ControllerButton.Thumbstick, true);
        r.SetTouch(ControllerTouch.B, true);
        l.SetTouch(ControllerTouch.X, true);
        l.SetTouch(ControllerTouch.ThumbRest, true);
        r.SetTouch(ControllerTouch.IndexTrigger, true);
        _stream.RegisterInputSender(new HalvonControllerInputDevice());

        AssertCalls(new[]
        {
            Axis2D(VMRControllerControl.Axis2DLThumbstick, 0.25f, -0.5f),
            Axis2D(VMRControllerControl.Axis2DRThumbstick, -0.75f, 1f),
            Axis(VMRControllerControl.AxisLIndexTrigger, 0.125f),
            Axis(VMRControllerControl.AxisRIndexTrigger, 0.375f),
            Axis(VMRControllerControl.AxisLHandTrigger, 0.625f),
            Axis(VMRControllerControl.AxisRHandTrigger, 0.875f),
            Byte(VMRControllerControl.ButtonA, 1),
            Byte(VMRControllerControl.ButtonB, 0),
            Byte(VMRControllerControl.ButtonX, 0),
            Byte(VMRControllerControl.ButtonY, 1),
            Byte(VMRControllerControl.ButtonStart, 1),
            Byte(VMRControllerControl.ButtonLThumbstick, 0),
            Byte(VMRControllerControl.ButtonRThumbstick, 1),
            Byte(VMRControllerControl.TouchA, 0),
            Byte(VMRControllerControl.TouchB, 1),
            Byte(VMRControllerControl.TouchX, 1),
            Byte(VMRControllerControl.TouchY, 0),
            Byte(VMRControllerControl.TouchLThumbstick, 0),
            Byte(VMRControllerControl.TouchRThumbstick, 0),
            Byte(VMRControllerControl.TouchLThumbRest, 1),
            Byte(VMRControllerControl.TouchRThumbRest, 0),
            Byte(VMRControllerControl.TouchLIndexTrigger, 0),
            Byte(VMRControllerControl.TouchRIndexTrigger, 1),
        }, SendOneBatch());
    }

    /// <summary>
    /// Each reading is "hand kind name", split on spaces by the test, and the name must be a member
    /// of `ControllerButton` or `ControllerTouch`. The 17 rows and the six axes together make up
    /// the 23 controls sent.
    /// </summary>
    public static TheoryData<string, VMRControllerControl> SingleControls => new()
    {
        { "R button A", VMRControllerControl.ButtonA },
        { "R button B", VMRControllerControl.ButtonB },
        { "L button X", VMRControllerControl.ButtonX },
        { "L button Y", VMRControllerControl.ButtonY },
        { "L button Start", VMRControllerControl.ButtonStart },
        { "L button Thumbstick", VMRControllerControl.ButtonLThumbstick },
        { "R button Thumbstick", VMRControllerControl.ButtonRThumbstick },
        { "R touch A", VMRControllerControl.TouchA },
        { "R touch B", VMRControllerControl.TouchB },
        { "L touch X", VMRControllerControl.TouchX },
        { "L touch Y", VMRControllerControl.TouchY },
        { "L touch Thumbstick", VMRControllerControl.TouchLThumbstick },
        { "R touch Thumbstick", VMRControllerControl.TouchRThumbstick },
        { "L touch ThumbRest", VMRControllerControl.TouchLThumbRest },
        { "R touch ThumbRest", VMRControllerControl.TouchRThumbRest },
        { "L touch IndexTrigger", VMRControllerControl.TouchLIndexTrigger },
        { "R touch IndexTrigger", VMRControllerControl.TouchRIndexTrigger },
    };

    [Theory]
    [MemberData(nameof(SingleControls))]
    public void EachPhysicalButtonAndTouchSetsOnlyItsOwnControl(string reading, VMRControllerControl control)
    {
        // "R touch B" becomes the right controller, `SetTouch` and `ControllerTouch.B`. A hand
        // other than "L" counts as right and a kind other than "button" counts as touch, so a
        // typing error in those words is not reported, while an unknown name makes `Enum.Parse`
        // throw.
        var parts = reading.Split(' ');
        var controller = parts[0] == "L" ? _runtime.leftController : _runtime.rightController;
        if (parts[1] == "button") controller.SetButton(Enum.Parse<ControllerButton>(parts[2]), true);
        else controller.SetTouch(Enum.Parse<ControllerTouch>(parts[2]), true);
        _stream.RegisterInputSender(new HalvonControllerInputDevice());

        // Keeps the control number of each byte pend whose value is 1. Comparing with a
        // one-element array then fails both when the expected control is missing and when a second
        // one is set.
        var ones = SendOneBatch().Where(c => c.Name == "vmr_PendInputByteAxis" && (byte)c.Args[2]! == 1).Select(c => (byte)c.Args[1]!);

        Assert.Equal(new[] { (byte)control }, ones);
    }

    [Fact]
    public void ADisconnectedControllerStillSendsEveryControlAndNeverButtonBack()
    {
        // The button is pressed on a controller that is then disconnected. The 1 expected for
        // `ButtonB` at the end shows that the reading is passed on regardless of `connected`.
        _runtime.rightController.SetButton(ControllerButton.B, true);
        _runtime.rightController.connected = false;
        _runtime.leftController.connected = false;
        _stream.RegisterInputSender(new HalvonControllerInputDevice());

        var pends = SendOneBatch();

        Assert.Equal(23, pends.Length);
        Assert.All(pends, c => Assert.Equal(Controller, c.Args[0]));
        // Control numbers must run upwards from 0 to 23 with only `ButtonBack` left out, which
        // gives the 23 pends counted above.
        Assert.Equal(Enumerable.Range(0, 24).Where(c => c != (int)VMRControllerControl.ButtonBack).Select(c => (byte)c), pends.Select(c => (byte)c.Args[1]!));
        Assert.Contains(Byte(VMRControllerControl.ButtonB, 1).ToString(), pends.Select(c => c.ToString()));
    }

    [Fact]
    public void HandTrackersSendStatusPoseAndBatteryWithTheWorldPoseWhenThereIsNoAnchor()
    {
        var rig = new GameObject("TrackingSpace");
        rig.transform.position = new Vector3(1f, 0f, -2f);
        rig.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        _runtime.leftController.localPosition = new Vector3(-0.25f, 1.25f, 0.5f);
        _runtime.leftController.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        // A battery of 37 is sent unchanged, but the right controller's 0 is expected as 255
        // below, so the two hands cover both cases.
        _runtime.leftController.batteryPercent = 37;
        _runtime.rightController.batteryPercent = 0;
        _stream.RegisterInputSender(new HalvonLeftHandTrackerInputDevice(rig.transform, null));
        _stream.RegisterInputSender(new HalvonRightHandTrackerInputDevice(rig.transform, null));

        var pends = SendOneBatch();

        // Each device sends three pends, in the order state, pose, battery, so the poses sit at
        // indexes 1 and 4. They are reduced to their names here because their floats need a
        // tolerance, and `AssertPose` checks them afterwards.
        Assert.Equal(
            new[]
            {
                $"vmr_PendInputState({Left}, 0, 1)", "vmr_PendInputPose", $"vmr_PendInputByteAxis({Left}, 2, 37)",
                $"vmr_PendInputState({Right}, 0, 1)", "vmr_PendInputPose", $"vmr_PendInputByteAxis({Right}, 2, 255)",
            },
            pends.Select(c => c.Name == "vmr_PendInputPose" ? c.Name : c.ToString()));
        // A quarter turn about +Y takes local (-0.25, 1.25, 0.5) to (0.5, 1.25, 0.25), then the rig's offset.
        AssertPose(pends[1], Left, 1, new Vector3(1.5f, 1.25f, -1.75f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f));
        // The right controller keeps its pose from the reset. Expecting the rig's rotation alone
        // relies on that pose having an identity rotation.
        AssertPose(pends[4], Right, 1, rig.transform.TransformPoint(_runtime.rightController.localPosition), rig.transform.rotation);
    }

    [Fact]
    public void WithAnAnchorTheHandTrackerPoseIsInTheAnchorsFrame()
    {
        var rig = new GameObject("TrackingSpace");
        // The rig's lift of 0.5 cancels the controller's local y of -0.5 and puts it at world y 0.
        // If the device skipped the rig, the pose would be half a metre too low.
        rig.transform.position = new Vector3(0f, 0.5f, 0f);
        var marker = new GameObject("Marker");
        marker.transform.position = new Vector3(3f, 0f, 4f);
        marker.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        var controllerWorldRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        // A -90° yaw turns +Z onto world -X: the marker faces -X. The controller stands one metre
        // in front of it (world (2, 0, 4)), turned the same way.
        _runtime.rightController.localPosition = new Vector3(2f, -0.5f, 4f);
        _runtime.rightController.localRotation = controllerWorldRotation;
        var device = new HalvonRightHandTrackerInputDevice(rig.transform, new TransformAnchor(marker.transform));

        var pose = device.currentPose;

        // The controller lies at (2, 0, 4) - (3, 0, 4) = (-1, 0, 0) from the marker. World -X is
        // the marker's own +Z, hence (0, 0, 1), and equal yaws cancel to identity.
        AssertClose(new Vector3(0f, 0f, 1f), pose.position);
        AssertSameRotation(Quaternion.Identity, pose.rotation);
    }

    [Fact]
    public void AnUntrackedOrDisconnectedControllerReportsStatus0ButStillItsPoseAndBattery()
    {
        // Two separate causes lead to the same status: the left controller is connected but its
        // position is not tracked, and the right one is disconnected.
        _runtime.leftController.positionTracked = false;
        _runtime.rightController.connected = false;
        _runtime.rightController.batteryPercent = 64;
        // With neither rig nor anchor, the pose sent is the controller's local pose as it stands,
        // which the right hand's check below compares directly.
        var left = new HalvonLeftHandTrackerInputDevice(null, null);
        var right = new HalvonRightHandTrackerInputDevice(null, null);
        _stream.RegisterInputSender(left);
        _stream.RegisterInputSender(right);

        var pends = SendOneBatch();

        Assert.Equal((byte)VMRDeviceStatus.Unavailable, left.currentStatus);
        Assert.Equal((byte)VMRDeviceStatus.Unavailable, right.currentStatus);
        // Three pends per device put the left state at index 0 and the right one at index 3.
        Assert.Equal($"vmr_PendInputState({Left}, 0, 0)", pends[0].ToString());
        Assert.Equal($"vmr_PendInputState({Right}, 0, 0)", pends[3].ToString());
        AssertPose(pends[4], Right, 1, _runtime.rightController.localPosition, _runtime.rightController.localRotation);
        Assert.Equal($"vmr_PendInputByteAxis({Right}, 2, 64)", pends[5].ToString());
    }

    [Fact]
    public void InputHelperAnswersConnectionAndHeadsetType()
    {
        Assert.True(HalvonInputHelper.IsConnected(ControllerHand.Left));
        // Losing position tracking alone is enough for "not connected", although `connected` is
        // left untouched. The other hand must not be affected.
        _runtime.leftController.positionTracked = false;
        Assert.False(HalvonInputHelper.IsConnected(ControllerHand.Left));
        Assert.True(HalvonInputHelper.IsConnected(ControllerHand.Right));

        // Codes 8 and 9 count as standalone. 10, just above them, and 2, below them, must both
        // give `Unknown`.
        foreach (var (code, expected) in new[] { (8, HalvonInputHelper.HeadsetType.Standalone), (9, HalvonInputHelper.HeadsetType.Standalone), (2, HalvonInputHelper.HeadsetType.Unknown), (10, HalvonInputHelper.HeadsetType.Unknown) })
        {
            _runtime.systemHeadsetType = code;
            Assert.Equal(expected, HalvonInputHelper.GetHeadsetType());
        }

        // Without a runtime the helper answers false and `Unknown` instead of throwing. This step
        // comes last because the checks above need the instance.
        HeadsetRuntime.Instance = null;
        Assert.False(HalvonInputHelper.IsConnected(ControllerHand.Right));
        Assert.Equal(HalvonInputHelper.HeadsetType.Unknown, HalvonInputHelper.GetHeadsetType());
    }

    /// <summary>
    /// Checks one pose pend for its device, control, position and rotation. Components are compared
    /// in x, y, z, w order with no axis flipped, so the engine is expected to get the same
    /// coordinate frame the test computes in.
    /// </summary>
    private static void AssertPose(FakeVmr.Call call, byte device, byte control, Vector3 position, Quaternion rotation)
    {
        Assert.Equal("vmr_PendInputPose", call.Name);
        Assert.Equal(device, call.Args[0]);
        Assert.Equal(control, call.Args[1]);
        var p = (VMRVector3D)call.Args[2]!;
        var r = (VMRVector4D)call.Args[3]!;
        AssertClose(position, new Vector3(p.x, p.y, p.z));
        AssertSameRotation(rotation, new Quaternion(r.x, r.y, r.z, r.w));
    }

    /// <summary>
    /// The tolerance of 0.0001 absorbs rounding from the sines and cosines in the rotations.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // q and -q are the same rotation.
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The matrix is taken from the transform at each read, so the anchor follows its marker if
    /// that moves.
    /// </summary>
    private sealed class TransformAnchor(Transform frame) : IVMRAnchor
    {
        public Matrix4x4 worldToAnchorMatrix => frame.worldToLocalMatrix;
    }
}
