/*
 * Converts between InputValue lists and the bytes of a batch, keeping no state of its own.
 * Encoding measures the batch, checks the limits and then writes the timestamp and the values in
 * order. Decoding first walks the whole batch in TryValidate, and then InputBatchReader pulls
 * values out through ReadValue, which relies on that check having passed. Both directions step by
 * PayloadSize, so a new or changed kind must be kept in line there, in WriteValue and in
 * ReadValue.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Velmora.Media.Input;

/// <summary>
/// The input stream's batch format (one RTP payload = one batch), little-endian:
/// i64 timestamp, then values, each u8 kind, u8 device, u8 control and the kind's payload.
/// Decoding is strict: a batch that is truncated, too long, of an unknown kind or with an
/// out-of-range touch phase/flag is rejected as a whole with a reason.
/// </summary>
public static class InputWireFormat
{
    /// <summary>The SDP encoding of the input stream: "a=rtpmap:100 x-velmora-input/1000".</summary>
    public const string EncodingName = "x-velmora-input";
    public const int ClockRate = 1000;

    /// <summary>
    /// Also the offset of the first value in a batch.
    /// </summary>
    public const int TimestampSize = 8;
    public const int ValueHeaderSize = 3;

    /// <summary>Largest batch accepted or written (far above what one frame of input needs).</summary>
    public const int MaxBatchSize = 8192;

    /// <summary>Bytes after the 3-byte value header; -1 for an unknown kind.</summary>
    public static int PayloadSize(InputValueKind kind) => kind switch
    {
        InputValueKind.State => 1,
        InputValueKind.ByteAxis => 1,
        InputValueKind.Axis => 4,
        InputValueKind.Axis2D => 8,
        InputValueKind.Pose => 28,
        InputValueKind.Touch => 10,
        InputValueKind.PointerHit => 36,
        InputValueKind.Vibration => 8,
        _ => -1,
    };

    /// <summary>
    /// A Pose takes 3 + 28 = 31 bytes. An unknown kind gives 3 - 1 = 2, less than any real value,
    /// which WriteValue uses to detect it.
    /// </summary>
    public static int EncodedSize(in InputValue value) => ValueHeaderSize + PayloadSize(value.Kind);

    public static int GetBatchSize(ReadOnlySpan<InputValue> values)
    {
        // Starts at the timestamp, so an empty list gives 8; one Pose and one Axis give 8 + 31 + 7
        // = 46. The maximum is not applied here but in Encode.
        int n = TimestampSize;
        foreach (ref readonly var v in values) n += EncodedSize(v);
        return n;
    }

    /// <summary>Writes the batch header (timestamp); returns 8.</summary>
    public static int WriteTimestamp(Span<byte> destination, long timestamp)
    {
        BinaryPrimitives.WriteInt64LittleEndian(destination, timestamp);
        return TimestampSize;
    }

    /// <summary>Writes one value; returns its size. Throws when the destination is too small.</summary>
    public static int WriteValue(Span<byte> destination, in InputValue v)
    {
        int size = EncodedSize(v);
        // The smallest real value is 4 bytes, a header and one payload byte. This check and the
        // next run before the first write, so a refused value leaves the destination untouched.
        if (size < ValueHeaderSize + 1) throw new ArgumentException($"unknown input value kind {(int)v.Kind}");
        if (destination.Length < size) throw new ArgumentException("destination too small for the input value", nameof(destination));
        destination[0] = (byte)v.Kind;
        destination[1] = v.Device;
        destination[2] = v.Control;
        // Offsets in the switch count from the payload's start, not the value's, and must match
        // those in ReadValue.
        var p = destination[ValueHeaderSize..];
        switch (v.Kind)
        {
            case InputValueKind.State:
            case InputValueKind.ByteAxis:
                p[0] = v.ByteValue;
                break;
            case InputValueKind.Axis:
                F(p, 0, v.AxisValue);
                break;
            case InputValueKind.Axis2D:
                F(p, 0, v.Axis2DValue.X); F(p, 4, v.Axis2DValue.Y);
                break;
            case InputValueKind.Pose:
                V3(p, 0, v.Position);
                var q = v.Rotation;
                // The rotation starts at 12, after the three position floats, and ends at 28, the
                // payload size of a Pose.
                F(p, 12, q.X); F(p, 16, q.Y); F(p, 20, q.Z); F(p, 24, q.W);
                break;
            case InputValueKind.Touch:
                F(p, 0, v.TouchPosition.X); F(p, 4, v.TouchPosition.Y);
                // Written as given; callers must keep the phase within 0 to 3, since TryValidate
                // refuses a whole batch over any other.
                p[8] = v.TouchPhase;
                // Written as exactly 1 or 0, the two values TryValidate accepts.
                p[9] = v.TouchActive ? (byte)1 : (byte)0;
                break;
            case InputValueKind.PointerHit:
                V3(p, 0, v.Origin); V3(p, 12, v.HitPosition); V3(p, 24, v.HitNormal);
                break;
            case InputValueKind.Vibration:
                F(p, 0, v.Frequency); F(p, 4, v.Amplitude);
                break;
        }
        return size;
    }

    /// <summary>Encodes a whole batch; returns its size.</summary>
    public static int Encode(Span<byte> destination, long timestamp, ReadOnlySpan<InputValue> values)
    {
        // Measuring up front means an oversized batch or a short destination throws before a
        // single byte is written.
        int size = GetBatchSize(values);
        if (size > MaxBatchSize) throw new ArgumentException($"input batch of {size} bytes exceeds {MaxBatchSize}", nameof(values));
        if (destination.Length < size) throw new ArgumentException("destination too small for the input batch", nameof(destination));
        int at = WriteTimestamp(destination, timestamp);
        // Each value gets the rest of the buffer and returns its size, so the offset ends up equal
        // to the size measured above.
        foreach (ref readonly var v in values) at += WriteValue(destination[at..], v);
        return at;
    }

    public static byte[] Encode(long timestamp, ReadOnlySpan<InputValue> values)
    {
        // Sized exactly, so the array is the batch with no unused tail. The maximum is enforced by
        // the call below, which throws for a larger one.
        var bytes = new byte[GetBatchSize(values)];
        Encode(bytes, timestamp, values);
        return bytes;
    }

    /// <summary>
    /// Decodes a batch into <paramref name="values"/> (cleared first). On failure the list is
    /// left empty and <paramref name="error"/> says what is wrong; nothing is thrown.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> batch, out long timestamp, List<InputValue> values, out string error)
    {
        // Cleared before validation so that a refused batch cannot leave values of an earlier one
        // in the caller's list.
        values.Clear();
        if (!TryValidate(batch, out timestamp, out error)) return false;
        // The reader validates the same bytes again when it is made, so after the check above its
        // loop yields the complete batch.
        var reader = new InputBatchReader(batch);
        while (reader.TryReadNext(out var v)) values.Add(v);
        return true;
    }

    /// <summary>Checks a batch without decoding its values.</summary>
    public static bool TryValidate(ReadOnlySpan<byte> batch, out long timestamp, out string error)
    {
        // Stays 0 when the length is wrong. When a later value is refused, the timestamp already
        // read is still returned, so callers must go by the result.
        timestamp = 0;
        if (batch.Length < TimestampSize) { error = $"input batch of {batch.Length} bytes is shorter than its timestamp"; return false; }
        if (batch.Length > MaxBatchSize) { error = $"input batch of {batch.Length} bytes exceeds {MaxBatchSize}"; return false; }
        timestamp = BinaryPrimitives.ReadInt64LittleEndian(batch);
        int at = TimestampSize, index = 0;
        // A batch of just 8 bytes skips the loop and is valid with no values.
        while (at < batch.Length)
        {
            if (batch.Length - at < ValueHeaderSize) { error = $"input value {index} truncated at offset {at}: {batch.Length - at} of its 3 header bytes"; return false; }
            var kind = (InputValueKind)batch[at];
            int payload = PayloadSize(kind);
            // Without a known size there is no way to find where the next value starts, so an
            // unknown kind ends the walk.
            if (payload < 0) { error = $"input value {index} at offset {at} has unknown kind {batch[at]}"; return false; }
            // Comparing against the bytes that remain guarantees that the reads below and in
            // ReadValue stay inside the batch.
            if (batch.Length - at - ValueHeaderSize < payload)
            { error = $"input value {index} ({kind}) truncated at offset {at}: {batch.Length - at - ValueHeaderSize} of {payload} bytes"; return false; }
            if (kind == InputValueKind.Touch)
            {
                // Phase and flag follow the two position floats. For a Touch that is the first
                // value, at offset 8, they are bytes 19 and 20.
                byte phase = batch[at + ValueHeaderSize + 8], active = batch[at + ValueHeaderSize + 9];
                if (phase > 3) { error = $"input value {index} (Touch) has phase {phase}, expected 0..3"; return false; }
                if (active > 1) { error = $"input value {index} (Touch) has active flag {active}, expected 0 or 1"; return false; }
            }
            // An Axis at offset 8 moves on to 8 + 3 + 4 = 15. The loop ends exactly at the batch
            // length, because a shorter remainder was refused above.
            at += ValueHeaderSize + payload;
            index++;
        }
        error = "";
        return true;
    }

    /// <summary>
    /// Expects a span that starts at a value's kind byte and has passed TryValidate. It may run on
    /// past the value: the extra bytes are ignored, and InputBatchReader advances by EncodedSize
    /// afterwards.
    /// </summary>
    internal static InputValue ReadValue(ReadOnlySpan<byte> s)
    {
        var kind = (InputValueKind)s[0];
        byte device = s[1], control = s[2];
        var p = s[ValueHeaderSize..];
        return kind switch
        {
            InputValueKind.State => InputValue.State(device, control, p[0]),
            InputValueKind.ByteAxis => InputValue.ByteAxis(device, control, p[0]),
            InputValueKind.Axis => InputValue.Axis(device, control, R(p, 0)),
            InputValueKind.Axis2D => InputValue.Axis2D(device, control, new Vector2(R(p, 0), R(p, 4))),
            InputValueKind.Pose => InputValue.Pose(device, control, RV3(p, 0), new Quaternion(R(p, 12), R(p, 16), R(p, 20), R(p, 24))),
            InputValueKind.Touch => InputValue.Touch(device, control, new Vector2(R(p, 0), R(p, 4)), p[8], p[9] != 0),
            InputValueKind.PointerHit => InputValue.PointerHit(device, control, RV3(p, 0), RV3(p, 12), RV3(p, 24)),
            InputValueKind.Vibration => InputValue.Vibration(device, control, R(p, 0), R(p, 4)),
            _ => throw new InvalidOperationException("unvalidated input value"),
        };
    }

    /// <summary>
    /// These four helpers pair up, F with R and V3 with RV3, and fix the byte order as
    /// little-endian on every platform. A vector takes 12 bytes in the order X, Y, Z.
    /// </summary>
    private static void F(Span<byte> p, int at, float v) => BinaryPrimitives.WriteSingleLittleEndian(p[at..], v);
    private static void V3(Span<byte> p, int at, Vector3 v) { F(p, at, v.X); F(p, at + 4, v.Y); F(p, at + 8, v.Z); }
    private static float R(ReadOnlySpan<byte> p, int at) => BinaryPrimitives.ReadSingleLittleEndian(p[at..]);
    private static Vector3 RV3(ReadOnlySpan<byte> p, int at) => new(R(p, at), R(p, at + 4), R(p, at + 8));
}
