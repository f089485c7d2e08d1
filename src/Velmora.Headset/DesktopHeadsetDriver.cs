/*
 * Turns one frame of desktop input into the readings a headset would give. Update latches the last
 * frame's controls, sends the keys either to the virtual keyboard or to the presence and
 * connection toggles, moves the head, and then places both controllers relative to the new head
 * pose and rewrites their controls. Yaw and pitch are worked out afresh from the runtime's head
 * rotation, so the only state kept here between frames is which controllers were last logged as
 * vibrating. The input source must have taken its own readings for the frame before Update runs.
 */
using System.Numerics;
using Velmora.Game;

namespace Velmora.Headset;

/// <summary>
/// Plays the headset on a desktop: each frame it maps the keyboard, mouse and gamepad onto
/// the headset runtime (head pose, both controllers, presence, recentre, the virtual
/// keyboard). It holds no pose of its own: it moves whatever pose the runtime has, so poses
/// set elsewhere (a test, a recentre) are respected.
/// </summary>
public sealed class DesktopHeadsetDriver
{
    /// <summary>Head turn per mouse pixel while looking, radians.</summary>
    public const float LookRadiansPerPixel = 0.15f * MathF.PI / 180f;

    /// <summary>Walking speed of the arrow keys, metres per second.</summary>
    public const float MoveSpeed = 1.5f;

    /// <summary>Rising and crouching speed of Page Up / Page Down, metres per second.</summary>
    public const float RiseSpeed = 1.0f;

    /// <summary>
    /// Stops short of straight up or down, where the forward vector has no horizontal part left and
    /// MoveHead could not recover the yaw from it.
    /// </summary>
    private const float MaxPitch = 85f * MathF.PI / 180f;
    /// <summary>
    /// Lowest head height in metres, applied only in frames where a movement key changes the
    /// position.
    /// </summary>
    private const float MinHeadHeight = 0.1f;

    /// <summary>Where each controller is held, in the head's frame (+x right, +y up, +z forward).</summary>
    public static readonly Vector3 LeftControllerOffset = new(-0.18f, -0.25f, 0.3f);
    public static readonly Vector3 RightControllerOffset = new(0.18f, -0.25f, 0.3f);

    /// <summary>The key map, as printed by the application's help and shown in the README.</summary>
    public const string KeyMap =
        """
        Simulated headset controls
          Head
            right mouse button + move   look around
            arrow keys                  walk (forward, back, sideways)
            Page Up / Page Down         rise / crouch
            R                           recentre the view
            P                           take the headset off / put it on
          Left controller (follows the head)
            F                           index trigger
            G                           hand (grip) trigger
            X / Y                       X / Y buttons
            Tab                         Start (menu) button
            T                           thumbstick press
            1                           disconnect / reconnect
          Right controller (follows the head)
            mouse                       points the controller (its ray follows the mouse)
            left mouse button / J       index trigger
            H                           hand (grip) trigger
            A / B                       A / B buttons
            U                           thumbstick press
            2                           disconnect / reconnect
          Gamepad (both controllers at once)
            left / right stick          left / right thumbstick
            left / right trigger        left / right index trigger
            left / right bumper         left / right hand trigger
            A B X Y                     A B X Y buttons
            Start                       Start button
            stick presses               thumbstick presses
          Virtual keyboard (while it is shown the letter keys type instead)
            typing                      enters text
            Backspace                   deletes the last character
            Enter                       line break
            Escape                      closes the keyboard
            ray + trigger (click)       presses a key of the drawn keyboard
          Window
            F1                          show / hide the statistics overlay
        """;

    private readonly IDesktopInput _input;
    private readonly HeadsetRuntime? _runtime;
    /// <summary>
    /// Last logged state per controller, index 0 for left and 1 for right, so that only changes are
    /// logged.
    /// </summary>
    private readonly bool[] _vibrating = new bool[2];

    /// <param name="input">The desktop devices.</param>
    /// <param name="runtime">The runtime to drive; null drives <see cref="HeadsetRuntime.Instance"/> as it is each frame.</param>
    public DesktopHeadsetDriver(IDesktopInput input, HeadsetRuntime? runtime = null)
    {
        _input = input ?? throw new ArgumentNullException(nameof(input));
        _runtime = runtime;
    }

    /// <summary>Reads the devices for one frame and writes the runtime. Call once per frame, before readers of the runtime.</summary>
    public void Update(float deltaTime)
    {
        // Looked up on each call, so a driver built without a runtime follows Instance when it is
        // replaced.
        var runtime = _runtime ?? HeadsetRuntime.Instance;
        if (runtime is null)
            return;
        // A bad frame time stops walking and rising for the frame; looking around still works
        // because it depends on pixels, not time.
        if (!float.IsFinite(deltaTime) || deltaTime < 0f)
            deltaTime = 0f;

        // Must come before any control is written: it latches the old readings that GetButtonDown
        // and GetButtonUp compare with the new ones.
        runtime.BeginInputFrame();

        // Read once and used for the whole frame, so when Escape closes the keyboard, letter keys
        // still held do not act as controller buttons until the next frame.
        bool typing = runtime.keyboard.visible;
        if (typing)
            Type(runtime.keyboard);
        else
            Toggles(runtime);

        // The head goes first because the controllers are placed from its pose. The recentre sits
        // between the two for the same reason: the controllers then follow the pose it leaves.
        MoveHead(runtime, deltaTime);
        if (!typing && _input.IsKeyPressed(DesktopKey.R))
            runtime.display?.RecenterPose();

        DriveController(runtime, runtime.leftController, typing);
        DriveController(runtime, runtime.rightController, typing);
        ReportVibration(runtime.leftController);
        ReportVibration(runtime.rightController);
    }

    /// <summary>A desktop has no haptics: the log says when a controller starts and stops vibrating.</summary>
    private void ReportVibration(HeadsetController controller)
    {
        int i = controller.hand == ControllerHand.Left ? 0 : 1;
        bool on = controller.vibrating;
        // A change of strength alone is not logged: going from amplitude 0.3 to 0.8 leaves the
        // state on and returns here.
        if (on == _vibrating[i])
            return;
        _vibrating[i] = on;
        var side = i == 0 ? "left" : "right";
        Log.Info(on
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"headset: {side} controller vibrating (amplitude {controller.vibrationAmplitude:0.00})")
            : $"headset: {side} controller stopped vibrating");
    }

    /// <summary>
    /// Feeds one frame of typing in a fixed order: text, then Backspace, then Enter. Escape wins
    /// over all of them, and text typed in the same frame is dropped.
    /// </summary>
    private void Type(VirtualKeyboard keyboard)
    {
        if (_input.IsKeyPressed(DesktopKey.Escape))
        {
            keyboard.Dismiss();
            return;
        }
        var text = _input.typedText;
        if (!string.IsNullOrEmpty(text))
        {
            // Control characters are the keys below, never text.
            var printable = string.Concat(text.Where(c => !char.IsControl(c)));
            keyboard.TypeText(printable);
        }
        if (_input.IsKeyPressed(DesktopKey.Backspace))
            keyboard.PressBackspace();
        if (_input.IsKeyPressed(DesktopKey.Enter))
            keyboard.TypeText("\n");
    }

    /// <summary>
    /// Runs only while the virtual keyboard is hidden, since P, 1 and 2 are text otherwise. It
    /// tests for a press rather than a held key, so holding one does not flip the state every
    /// frame.
    /// </summary>
    private void Toggles(HeadsetRuntime runtime)
    {
        if (_input.IsKeyPressed(DesktopKey.P))
            runtime.userPresent = !runtime.userPresent;
        if (_input.IsKeyPressed(DesktopKey.Digit1))
            runtime.leftController.connected = !runtime.leftController.connected;
        if (_input.IsKeyPressed(DesktopKey.Digit2))
            runtime.rightController.connected = !runtime.rightController.connected;
    }

    private void MoveHead(HeadsetRuntime runtime, float deltaTime)
    {
        // Splits the rotation into yaw (0 faces +z, growing towards +x) and pitch (positive looks
        // down, hence the minus on Y). The clamp keeps rounding just past 1 from making Asin
        // return NaN.
        var forward = Vector3.Transform(Vector3.UnitZ, runtime.headLocalRotation);
        float yaw = MathF.Atan2(forward.X, forward.Z);
        float pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));

        var delta = _input.mouseDelta;
        // Without a real mouse movement the rotation is not rewritten, so a roll or steep pitch
        // set elsewhere survives until the user looks around.
        if (_input.IsMouseButtonDown(DesktopMouseButton.Right) && delta != Vector2.Zero && float.IsFinite(delta.X) && float.IsFinite(delta.Y))
        {
            // At 0.15 degrees per pixel, 100 pixels to the right turn the head by 15 degrees.
            // Mouse movement downwards is positive and so raises the pitch, which looks down.
            yaw += delta.X * LookRadiansPerPixel;
            pitch = Math.Clamp(pitch + delta.Y * LookRadiansPerPixel, -MaxPitch, MaxPitch);
            runtime.headLocalRotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
        }

        float ahead = Axis(DesktopKey.Up, DesktopKey.Down);
        float side = Axis(DesktopKey.Right, DesktopKey.Left);
        float rise = Axis(DesktopKey.PageUp, DesktopKey.PageDown);
        // Leaving early also skips the height limit below, so a lower head position set elsewhere
        // stays until a movement key is held.
        if (ahead == 0f && side == 0f && rise == 0f)
            return;

        // Built from yaw alone, so walking stays level even when the user looks at the floor. At a
        // yaw of 90 degrees the heading is (1, 0, 0) and rightward is (0, 0, -1).
        var heading = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var rightward = new Vector3(heading.Z, 0f, -heading.X);
        var walk = ahead * heading + side * rightward;
        // Normalising keeps a diagonal walk at MoveSpeed instead of about 1.41 times that. The
        // zero test is needed when only a rise key is held, as normalising a zero vector gives
        // NaN.
        if (walk != Vector3.Zero)
            walk = Vector3.Normalize(walk) * MoveSpeed * deltaTime;
        var position = runtime.headLocalPosition + walk + new Vector3(0f, rise * RiseSpeed * deltaTime, 0f);
        position.Y = MathF.Max(position.Y, MinHeadHeight);
        runtime.headLocalPosition = position;
    }

    /// <summary>
    /// Places one controller and rewrites all its controls from the devices. The pose is updated
    /// even while the controller is disconnected, so it is already in place on reconnecting.
    /// </summary>
    private void DriveController(HeadsetRuntime runtime, HeadsetController controller, bool typing)
    {
        bool left = controller.hand == ControllerHand.Left;
        var offset = left ? LeftControllerOffset : RightControllerOffset;
        // The offset turns with the head. With an unrotated head at (0, 1.6, 0), the left
        // controller is at (-0.18, 1.35, 0.3).
        controller.localPosition = runtime.headLocalPosition + Vector3.Transform(offset, runtime.headLocalRotation);
        controller.localRotation = runtime.headLocalRotation;
        // The right controller points where the mouse does: along the ray through the mouse in the eye's view.
        if (!left && _input.mouseInEyeView is { } pointer)
            controller.localRotation = runtime.headLocalRotation * PointingRotation(pointer, runtime.leftEye.frustum);

        // Clearing before the connection test makes a disconnected controller read as released; a
        // button held until then gives one GetButtonUp.
        controller.ClearControls();
        if (!controller.connected)
            return;

        var side = controller.hand;
        bool pad = _input.gamepadConnected;
        // Typing silences only the keyboard's controller keys; the mouse and gamepad keep working.
        bool Key(DesktopKey key) => !typing && _input.IsKeyDown(key);
        bool Pad(DesktopGamepadButton button) => pad && _input.IsGamepadButtonDown(button);

        // Not blocked by typing, because a click is how the ray presses a key of the drawn
        // keyboard.
        bool clicked = !left && _input.IsMouseButtonDown(DesktopMouseButton.Left);
        // A key or click counts as a full pull and the stronger source wins: a gamepad trigger at
        // 0.4 with J held gives 1.
        float index = MathF.Max(Key(left ? DesktopKey.F : DesktopKey.J) || clicked ? 1f : 0f, pad ? Unit(_input.GetGamepadTrigger(side)) : 0f);
        float grip = Key(left ? DesktopKey.G : DesktopKey.H) || Pad(left ? DesktopGamepadButton.LeftBumper : DesktopGamepadButton.RightBumper) ? 1f : 0f;
        var stick = pad ? Stick(_input.GetGamepadStick(side)) : Vector2.Zero;
        bool stickPress = Key(left ? DesktopKey.T : DesktopKey.U) || Pad(left ? DesktopGamepadButton.LeftStick : DesktopGamepadButton.RightStick);

        controller.SetAxis1D(ControllerAxis1D.IndexTrigger, index);
        controller.SetAxis1D(ControllerAxis1D.HandTrigger, grip);
        controller.SetAxis2D(ControllerAxis2D.Thumbstick, stick);
        controller.SetButton(ControllerButton.Thumbstick, stickPress);
        // Touch starts with the slightest pull, well before the press threshold: 0.2 reads as
        // touched but not pressed.
        controller.SetTouch(ControllerTouch.IndexTrigger, index > 0f);
        bool stickTouched = stickPress || stick != Vector2.Zero;
        controller.SetTouch(ControllerTouch.Thumbstick, stickTouched);

        bool first, second;
        // The branches cannot be merged: SetButton and SetTouch throw for a control that the given
        // hand lacks.
        if (left)
        {
            first = Key(DesktopKey.X) || Pad(DesktopGamepadButton.FaceLeft);
            second = Key(DesktopKey.Y) || Pad(DesktopGamepadButton.FaceUp);
            controller.SetButton(ControllerButton.X, first);
            controller.SetButton(ControllerButton.Y, second);
            // The desktop devices report no finger contact here, so a button counts as touched
            // exactly while it is pressed.
            controller.SetTouch(ControllerTouch.X, first);
            controller.SetTouch(ControllerTouch.Y, second);
            controller.SetButton(ControllerButton.Start, Key(DesktopKey.Tab) || Pad(DesktopGamepadButton.Start));
        }
        else
        {
            first = Key(DesktopKey.A) || Pad(DesktopGamepadButton.FaceDown);
            second = Key(DesktopKey.B) || Pad(DesktopGamepadButton.FaceRight);
            controller.SetButton(ControllerButton.A, first);
            controller.SetButton(ControllerButton.B, second);
            controller.SetTouch(ControllerTouch.A, first);
            controller.SetTouch(ControllerTouch.B, second);
        }
        // A thumb not on a button or the stick rests on the thumb rest.
        controller.SetTouch(ControllerTouch.ThumbRest, !(first || second || stickTouched));
    }

    /// <summary>The turn from the head's forward axis onto the ray through a point of the eye's view (0..1 from its top-left).</summary>
    public static Quaternion PointingRotation(Vector2 pointInView, EyeFrustum frustum)
    {
        // Maps the point linearly onto the plane one unit ahead, where offsets equal the frustum's
        // tangents. With leftTan 1.2 and rightTan 0.8, X of 0, 0.5 and 1 gives -1.2, -0.2 and 0.8.
        // Y runs down from the top, so 0 gives upTan.
        float x = -frustum.leftTan + (frustum.leftTan + frustum.rightTan) * Math.Clamp(pointInView.X, 0f, 1f);
        float y = frustum.upTan - (frustum.upTan + frustum.downTan) * Math.Clamp(pointInView.Y, 0f, 1f);
        var direction = Vector3.Normalize(new Vector3(x, y, 1f));
        // Same yaw and pitch convention as MoveHead, with no roll.
        float yaw = MathF.Atan2(direction.X, direction.Z);
        float pitch = MathF.Asin(Math.Clamp(-direction.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    /// <summary>
    /// Opposite keys held together cancel to 0.
    /// </summary>
    private float Axis(DesktopKey positive, DesktopKey negative) =>
        (_input.IsKeyDown(positive) ? 1f : 0f) - (_input.IsKeyDown(negative) ? 1f : 0f);

    /// <summary>
    /// Finiteness is tested first because Math.Clamp passes NaN through, and SetAxis1D throws on
    /// NaN.
    /// </summary>
    private static float Unit(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;

    /// <summary>
    /// Each component is limited on its own, as SetAxis2D requires, so a corner such as (1, 1) is
    /// kept.
    /// </summary>
    private static Vector2 Stick(Vector2 value) => new(
        float.IsFinite(value.X) ? Math.Clamp(value.X, -1f, 1f) : 0f,
        float.IsFinite(value.Y) ? Math.Clamp(value.Y, -1f, 1f) : 0f);
}
