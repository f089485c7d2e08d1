/*
 * Stores an input value of whichever kind in one common set of slots: three vectors, a byte and a
 * flag. The static factories pack a kind's payload into those slots, and the named properties
 * unpack it again. InputWireFormat goes through the same pairs, building values with the factories
 * when decoding and reading the properties when encoding. The properties don't check Kind, so
 * callers must look at it first: AxisValue on a Pose simply returns the position's X.
 */
using System.Numerics;

namespace Velmora.Media.Input;

/// <summary>
/// One value of an input batch: its kind, device and control, and the payload of that kind.
/// A plain struct so that batches are built and read without allocation.
/// </summary>
public readonly struct InputValue : IEquatable<InputValue>
{
    /// <summary>
    /// Slots shared between kinds. A Pose, for example, keeps its position in _a, the rotation's X,
    /// Y and Z in _b and its W in _c.X, while a PointerHit fills all three with origin, hit
    /// position and normal.
    /// </summary>
    private readonly Vector3 _a, _b, _c;
    /// <summary>
    /// Holds the state, the byte axis or the touch phase, depending on Kind.
    /// </summary>
    private readonly byte _u8;
    private readonly bool _flag;

    /// <summary>
    /// Slots a factory doesn't pass stay zero, which lets Equals compare them all without looking
    /// at the kind.
    /// </summary>
    private InputValue(InputValueKind kind, byte device, byte control, Vector3 a = default, Vector3 b = default, Vector3 c = default, byte u8 = 0, bool flag = false)
    {
        Kind = kind;
        Device = device;
        Control = control;
        _a = a;
        _b = b;
        _c = c;
        _u8 = u8;
        _flag = flag;
    }

    public InputValueKind Kind { get; }
    public byte Device { get; }
    public byte Control { get; }

    public static InputValue State(byte device, byte control, byte state) => new(InputValueKind.State, device, control, u8: state);
    public static InputValue ByteAxis(byte device, byte control, byte axis) => new(InputValueKind.ByteAxis, device, control, u8: axis);
    public static InputValue Axis(byte device, byte control, float axis) => new(InputValueKind.Axis, device, control, new Vector3(axis, 0, 0));
    public static InputValue Axis2D(byte device, byte control, Vector2 axis) => new(InputValueKind.Axis2D, device, control, new Vector3(axis, 0));
    /// <summary>
    /// The quaternion is split over two slots, so the identity (0, 0, 0, 1) becomes b = (0, 0, 0)
    /// and c = (1, 0, 0). Rotation must reassemble it in the same order.
    /// </summary>
    public static InputValue Pose(byte device, byte control, Vector3 position, Quaternion rotation) =>
        new(InputValueKind.Pose, device, control, position, new Vector3(rotation.X, rotation.Y, rotation.Z), new Vector3(rotation.W, 0, 0));
    public static InputValue Touch(byte device, byte control, Vector2 position, byte phase, bool active) =>
        new(InputValueKind.Touch, device, control, new Vector3(position, 0), u8: phase, flag: active);
    public static InputValue PointerHit(byte device, byte control, Vector3 origin, Vector3 hitPosition, Vector3 hitNormal) =>
        new(InputValueKind.PointerHit, device, control, origin, hitPosition, hitNormal);
    public static InputValue Vibration(byte device, byte control, float frequency, float amplitude) =>
        new(InputValueKind.Vibration, device, control, new Vector3(frequency, amplitude, 0));

    /// <summary>State or byte-axis value.</summary>
    public byte ByteValue => _u8;
    public float AxisValue => _a.X;
    public Vector2 Axis2DValue => new(_a.X, _a.Y);
    public Vector3 Position => _a;
    public Quaternion Rotation => new(_b.X, _b.Y, _b.Z, _c.X);
    public Vector2 TouchPosition => new(_a.X, _a.Y);
    public byte TouchPhase => _u8;
    public bool TouchActive => _flag;
    public Vector3 Origin => _a;
    public Vector3 HitPosition => _b;
    public Vector3 HitNormal => _c;
    public float Frequency => _a.X;
    public float Amplitude => _a.Y;

    /// <summary>
    /// Compares the raw slots, including those the kind leaves unused; this works because the
    /// factories leave them at zero.
    /// </summary>
    public bool Equals(InputValue other) =>
        Kind == other.Kind && Device == other.Device && Control == other.Control &&
        _a.Equals(other._a) && _b.Equals(other._b) && _c.Equals(other._c) && _u8 == other._u8 && _flag == other._flag;

    public override bool Equals(object? obj) => obj is InputValue v && Equals(v);
    /// <summary>
    /// Must cover the same fields as Equals, so that equal values get equal hashes.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Kind, Device, Control, _a, _b, _c, _u8, _flag);
    public static bool operator ==(InputValue left, InputValue right) => left.Equals(right);
    public static bool operator !=(InputValue left, InputValue right) => !left.Equals(right);

    /// <summary>
    /// Prints just the slots that carry meaning for the kind. Numbers follow the current culture,
    /// so the text is for reading, not for parsing back.
    /// </summary>
    public override string ToString() => Kind switch
    {
        InputValueKind.State or InputValueKind.ByteAxis => $"{Kind} {Device}/{Control} {_u8}",
        InputValueKind.Axis => $"{Kind} {Device}/{Control} {AxisValue}",
        InputValueKind.Axis2D => $"{Kind} {Device}/{Control} {Axis2DValue}",
        InputValueKind.Pose => $"{Kind} {Device}/{Control} {Position} {Rotation}",
        InputValueKind.Touch => $"{Kind} {Device}/{Control} {TouchPosition} phase {TouchPhase} active {TouchActive}",
        InputValueKind.PointerHit => $"{Kind} {Device}/{Control} {Origin} {HitPosition} {HitNormal}",
        InputValueKind.Vibration => $"{Kind} {Device}/{Control} {Frequency} Hz {Amplitude}",
        _ => $"{Kind} {Device}/{Control}",
    };
}
