/*
 * Runs the headset driver as a behaviour in the engine's own loop and checks what other components
 * see in the same frame. The constructor sets up a world on a manual clock, scripted devices and a
 * new runtime, and then adds the driver before a test adds anything else. Tests change the device
 * state and call Step, which carries the input through the driver into the runtime and on to
 * watchers, tracked poses and the camera.
 */
using System.Numerics;
using Velmora.Game;
using Velmora.Game.Frames;

namespace Velmora.Headset.Tests;

/// <summary>The driver and the tracked poses running inside the engine's frame loop, fed by scripted devices.</summary>
[Collection(nameof(StaticStateCollection))]
public sealed class EngineDrivenTests : IDisposable
{
    private readonly World _world;
    private readonly ScriptedInputSource _devices = new();
    private readonly HeadsetRuntime _runtime;

    public EngineDrivenTests()
    {
        Log.consoleEnabled = false;
        _world = World.Reset(new ManualClock());
        Input.source = _devices;
        _runtime = HeadsetRuntime.Reset();
        // Added first so that it updates ahead of the behaviours the tests add later; those then
        // read the runtime state of the current frame.
        new GameObject("Desktop headset").AddComponent<DesktopHeadsetDriverBehaviour>();
    }

    public void Dispose()
    {
        _world.audio.Stop();
        HeadsetRuntime.Reset();
    }

    private sealed class ButtonWatcher : Behaviour
    {
        public readonly List<string> seen = [];

        protected override void Update()
        {
            var right = HeadsetRuntime.Instance!.rightController;
            // The edges are asked for before the held state, since a held button alone would not
            // tell its first frame from the later ones.
            seen.Add(right.GetButtonDown(ControllerButton.A) ? "down" : right.GetButtonUp(ControllerButton.A) ? "up"
                : right.GetButton(ControllerButton.A) ? "held" : "-");
        }
    }

    [Fact]
    public void ALaterBehaviourSeesEachPressAndReleaseInItsOwnFrame()
    {
        var watcher = new GameObject("App").AddComponent<ButtonWatcher>();

        _world.Step(1.0 / 60);
        _devices.state.keys.Add(KeyCode.A);
        _world.Step(1.0 / 60);
        _world.Step(1.0 / 60);
        _devices.state.keys.Remove(KeyCode.A);
        _world.Step(1.0 / 60);
        _world.Step(1.0 / 60);

        // One entry per step: idle, pressed, still held, released, idle. A watcher running ahead
        // of the driver would see each change a step late.
        Assert.Equal(["-", "down", "held", "up", "-"], watcher.seen);
    }

    [Fact]
    public void DraggingTheMouseDownWithTheRightButtonLooksDown()
    {
        _devices.state.mousePosition = new Vector2(400f, 300f);
        _devices.state.mouseButtons.Add(1);
        _world.Step(1.0 / 60);
        // The first step has no earlier mouse position to compare with, so the head must not jump
        // although the look button is already down.
        Assert.Equal(Quaternion.Identity, _runtime.headLocalRotation);

        // The engine's mouse y grows upwards, so going from 300 to 200 is a drag of 100 pixels
        // down. The pitch is 100 times the radians per pixel, and forward.Y is minus its sine.
        _devices.state.mousePosition = new Vector2(400f, 200f);
        _world.Step(1.0 / 60);
        var forward = Vector3.Transform(Vector3.UnitZ, _runtime.headLocalRotation);
        Assert.Equal(-MathF.Sin(100f * DesktopHeadsetDriver.LookRadiansPerPixel), forward.Y, 4);
        Assert.Equal(0f, forward.X, 4);
    }

    [Fact]
    public void TheFirstConnectedGamepadDrivesTheControllers()
    {
        // Only gamepad 1 is connected, so a driver that always read gamepad 0 would see nothing.
        _devices.state.connectedGamepads.Add(1);
        _devices.state.gamepadButtons.Add((1, GamepadButton.South));
        _devices.state.gamepadButtons.Add((1, GamepadButton.LeftShoulder));
        _devices.state.gamepadAxes[(1, GamepadAxis.LeftTrigger)] = 0.8f;
        _devices.state.gamepadAxes[(1, GamepadAxis.RightX)] = -0.5f;
        _world.Step(1.0 / 60);

        Assert.True(_runtime.rightController.GetButton(ControllerButton.A));
        Assert.Equal(0.8f, _runtime.leftController.GetAxis1D(ControllerAxis1D.IndexTrigger));
        Assert.Equal(1f, _runtime.leftController.GetAxis1D(ControllerAxis1D.HandTrigger));
        Assert.Equal(new Vector2(-0.5f, 0f), _runtime.rightController.GetAxis2D(ControllerAxis2D.Thumbstick));
    }

    [Fact]
    public void TrackedPosesCopyTheRuntimeIntoTheRig()
    {
        var trackingSpace = new GameObject("TrackingSpace");
        // The offset of the parent shows that poses are written as local ones: a pose written in
        // world space would lose the 5 m.
        trackingSpace.transform.localPosition = new Vector3(5f, 0f, 0f);
        var head = new GameObject("CenterEyeAnchor");
        head.transform.SetParent(trackingSpace.transform, false);
        // The source is left at its default here, which follows the head; the hand has to choose
        // its controller.
        head.AddComponent<HeadsetTrackedPose>();
        var hand = new GameObject("RightHandAnchor");
        hand.transform.SetParent(trackingSpace.transform, false);
        hand.AddComponent<HeadsetTrackedPose>().source = HeadsetPoseSource.RightController;

        _devices.state.keys.Add(KeyCode.UpArrow);
        _world.Step(0.5);

        Assert.Equal(_runtime.headLocalPosition, head.transform.localPosition);
        // x is the parent's 5, y the 1.6 m head height, and z the walk of half a second at 1.5
        // m/s, 0.75 m.
        Assert.Equal(new Vector3(5f, 1.6f, 0.75f), head.transform.position);
        Assert.Equal(_runtime.rightController.localPosition, hand.transform.localPosition);
        Assert.Equal(_runtime.rightController.localRotation, hand.transform.localRotation);
    }

    [Fact]
    public void TheStereoCameraRendersWithEachEyesFrustum()
    {
        // The eyes mirror each other, with 1.1 on the outer side and 0.9 on the inner, so swapped
        // eyes or swapped sides would fail the test.
        _runtime.leftEye.frustum = new EyeFrustum(upTan: 1f, downTan: 1.2f, leftTan: 1.1f, rightTan: 0.9f);
        _runtime.rightEye.frustum = new EyeFrustum(upTan: 1f, downTan: 1.2f, leftTan: 0.9f, rightTan: 1.1f);
        var head = new GameObject("Head");
        var camera = head.AddComponent<Camera>();
        camera.stereoEnabled = true;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 100f;
        head.AddComponent<HeadsetEyeProjection>();

        _world.Step(1.0 / 60);

        // The frustum holds all four tangents as positive sizes, while the projection takes signed
        // edges, so left and down are negated. The near and far planes come from the camera.
        Assert.Equal(Projection.FromTangents(-1.1f, 0.9f, -1.2f, 1f, 0.1f, 100f), camera.GetStereoProjectionMatrix(StereoscopicEye.Left));
        Assert.Equal(Projection.FromTangents(-0.9f, 1.1f, -1.2f, 1f, 0.1f, 100f), camera.GetStereoProjectionMatrix(StereoscopicEye.Right));
    }
}
