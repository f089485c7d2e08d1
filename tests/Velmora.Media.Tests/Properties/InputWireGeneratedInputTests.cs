/*
 * Feeds random bytes and mutated sample batches to two readers of the same format, the
 * list-filling decoder and InputBatchReader, and requires the same verdict and the same values
 * from both. ParserCheck.Run draws the inputs and calls Check on each one. Accepted input is then
 * encoded again and compared byte for byte, so the format may have only one accepted spelling of a
 * batch.
 */
using System.Numerics;
using Velmora.GeneratedInput;
using Velmora.Media.Input;

namespace Velmora.Media.Tests.Properties;

/// <summary>
/// The input batch format under hostile input: a batch decodes whole or is refused whole with a
/// reason, the allocation-free reader agrees with the decoder, and a decoded batch encodes
/// back to exactly its bytes.
/// </summary>
public class InputWireGeneratedInputTests
{
    /// <summary>
    /// Covers a batch of mixed value kinds, an empty batch with a negative timestamp, and NaN and
    /// infinity at the largest timestamp.
    /// </summary>
    private static readonly byte[][] Samples =
    [
        InputWireFormat.Encode(1234567, [
            InputValue.State(1, 2, 3), InputValue.ByteAxis(1, 3, 200), InputValue.Axis(2, 1, -0.5f), InputValue.Axis2D(2, 2, new Vector2(0.25f, 1)),
            InputValue.Pose(0, 0, new Vector3(0, 1.6f, 0), Quaternion.Identity), InputValue.Touch(3, 9, new Vector2(0.5f, 0.5f), 2, true),
            InputValue.PointerHit(4, 1, Vector3.Zero, Vector3.One, -Vector3.UnitZ), InputValue.Vibration(1, 0, 160, 0.75f)]),
        InputWireFormat.Encode(-1, []),
        InputWireFormat.Encode(long.MaxValue, [InputValue.Touch(0, 0, new Vector2(float.NaN, float.PositiveInfinity), 3, false)]),
    ];

    [Fact]
    public void ABatchDecodesWholeAndEncodesBackToItsBytesOrIsRefusedWhole() =>
        ParserCheck.Run("input-batch", InputGen.Any(InputGen.Bytes(64), InputGen.Mutated(Samples, 3), InputGen.Mutated(Samples, 10)),
            cases: 20000, Check, allocationLimit: n => 64 * 1024 + 256L * n);

    private static void Check(byte[] input)
    {
        var values = new List<InputValue>();
        bool ok = InputWireFormat.TryDecode(input, out var timestamp, values, out var error);
        var reader = new InputBatchReader(input);
        Assert.Equal(ok, reader.IsValid);
        if (!ok)
        {
            // A batch that goes bad after some good values must not leave those values in the
            // list.
            Assert.Empty(values);
            Assert.False(string.IsNullOrEmpty(error));
            Assert.False(reader.TryReadNext(out _));
            return;
        }
        Assert.Equal(timestamp, reader.Timestamp);
        foreach (var v in values)
        {
            Assert.True(reader.TryReadNext(out var read));
            Assert.Equal(v, read);
        }
        // The reader has to end exactly where the decoder's list does, with no value left over.
        Assert.False(reader.TryReadNext(out _));
        Assert.Equal(Convert.ToHexString(input), Convert.ToHexString(InputWireFormat.Encode(timestamp, values.ToArray())));
    }
}
