using System.Numerics;
using Velmora.Media.Input;
using Velmora.Media.Link;

namespace Velmora.Server.Link;

/// <summary>
/// Reads the client's input batches: keeps the newest head pose and answers with vibration
/// for a hand tracker while the matching index trigger of the controller is held (left
/// trigger → left hand tracker, right → right), and one zero vibration when it is let go.
/// </summary>
public sealed class InputFeedback
{
    public const float HeldThreshold = 0.5f;
    public const float VibrationFrequency = 1.0f;

    private float _left, _right;
    private bool _leftWasHeld, _rightWasHeld;

    /// <summary>The newest head pose the client sent, or null before the first.</summary>
    public HeadPose? Head { get; private set; }

    /// <summary>Takes one batch; appends the feedback values to send back (possibly none).</summary>
    public void Apply(IReadOnlyList<InputValue> batch, List<InputValue> feedback)
    {
        foreach (var v in batch)
        {
            if (v.Device == InputDevices.HeadTracker && v.Control == InputControls.HeadPose && v.Kind == InputValueKind.Pose && IsUsable(v))
            {
                Head = new HeadPose(v.Position, Quaternion.Normalize(v.Rotation), true);
            }
            else if (v.Device == InputDevices.Controller && v.Kind == InputValueKind.Axis && float.IsFinite(v.AxisValue))
            {
                if (v.Control == InputControls.LeftIndexTrigger) _left = v.AxisValue;
                else if (v.Control == InputControls.RightIndexTrigger) _right = v.AxisValue;
            }
        }
        Answer(InputDevices.LeftHandTracker, _left, ref _leftWasHeld, feedback);
        Answer(InputDevices.RightHandTracker, _right, ref _rightWasHeld, feedback);
    }

    private static void Answer(byte device, float trigger, ref bool wasHeld, List<InputValue> feedback)
    {
        bool held = trigger >= HeldThreshold;
        if (held) feedback.Add(InputValue.Vibration(device, InputControls.Vibration, VibrationFrequency, Math.Clamp(trigger, 0, 1)));
        else if (wasHeld) feedback.Add(InputValue.Vibration(device, InputControls.Vibration, 0, 0));
        wasHeld = held;
    }

    private static bool IsUsable(in InputValue v)
    {
        var p = v.Position;
        var q = v.Rotation;
        return float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
            && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)
            && q.LengthSquared() > 1e-6f;
    }
}
