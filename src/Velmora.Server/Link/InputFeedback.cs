using System.Numerics;
using Velmora.Media.Input;

namespace Velmora.Server.Link;

/// <summary>
/// Reads the client's input batches: keeps the newest head pose and answers with vibration
/// for a hand tracker while the matching index trigger of the controller is held (left
/// trigger → left hand tracker, right → right), and one zero vibration when it is let go.
/// </summary>
public sealed class InputFeedback
{
    public const byte HeadTracker = 0, LeftHandTracker = 1, RightHandTracker = 2, Controller = 3;
    public const byte HeadPoseControl = 0, LeftIndexTrigger = 2, RightIndexTrigger = 3, VibrationControl = 2;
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
            if (v.Device == HeadTracker && v.Control == HeadPoseControl && v.Kind == InputValueKind.Pose && IsUsable(v))
            {
                Head = new HeadPose(v.Position, Quaternion.Normalize(v.Rotation), true);
            }
            else if (v.Device == Controller && v.Kind == InputValueKind.Axis && float.IsFinite(v.AxisValue))
            {
                if (v.Control == LeftIndexTrigger) _left = v.AxisValue;
                else if (v.Control == RightIndexTrigger) _right = v.AxisValue;
            }
        }
        Answer(LeftHandTracker, _left, ref _leftWasHeld, feedback);
        Answer(RightHandTracker, _right, ref _rightWasHeld, feedback);
    }

    private static void Answer(byte device, float trigger, ref bool wasHeld, List<InputValue> feedback)
    {
        bool held = trigger >= HeldThreshold;
        if (held) feedback.Add(InputValue.Vibration(device, VibrationControl, VibrationFrequency, Math.Clamp(trigger, 0, 1)));
        else if (wasHeld) feedback.Add(InputValue.Vibration(device, VibrationControl, 0, 0));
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
