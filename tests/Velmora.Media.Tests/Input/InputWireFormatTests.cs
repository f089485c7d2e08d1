using System.Numerics;
using Velmora.Media.Input;

namespace Velmora.Media.Tests.Input;

public class InputWireFormatTests
{
    private static readonly InputValue[] AllKinds =
    [
        InputValue.State(1, 0, 1),
        InputValue.ByteAxis(0, 1, 87),
        InputValue.Axis(3, 2, 0.75f),
        InputValue.Axis2D(3, 0, new Vector2(-0.5f, 1f)),
        InputValue.Pose(0, 0, new Vector3(1, 2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)),
        InputValue.Touch(4, 9, new Vector2(0.25f, 0.5f), 3, true),
        InputValue.PointerHit(2, 1, new Vector3(1, 2, 3), new Vector3(4, 5, 6), new Vector3(0, 1, 0)),
        InputValue.Vibration(1, 2, 160f, 0.5f),
    ];

    [Fact]
    public void EveryKindRoundTripsWithItsWireSize()
    {
        var bytes = InputWireFormat.Encode(0x0102030405060708, AllKinds);
        Assert.Equal(8 + 3 * 8 + 1 + 1 + 4 + 8 + 28 + 10 + 36 + 8, bytes.Length);
        Assert.Equal(0x08, bytes[0]); // little-endian timestamp: low byte first
        var values = new List<InputValue>();
        Assert.True(InputWireFormat.TryDecode(bytes, out var ts, values, out var error), error);
        Assert.Equal(0x0102030405060708, ts);
        Assert.Equal(AllKinds, values);
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), values[4].Rotation);
        Assert.True(values[5].TouchActive);
    }

    [Fact]
    public void WriterReusesItsBufferAndStopsAtTheLimit()
    {
        var w = new InputBatchWriter();
        w.Begin(5);
        foreach (var v in AllKinds) Assert.True(w.Add(v));
        Assert.Equal(InputWireFormat.Encode(5, AllKinds), w.Written.ToArray());

        w.Begin(6);
        int added = 0;
        while (w.Add(AllKinds[6])) added++;
        Assert.Equal((InputWireFormat.MaxBatchSize - 8) / 39, added);
        var reader = new InputBatchReader(w.Written);
        Assert.True(reader.IsValid);
        int read = 0;
        while (reader.TryReadNext(out _)) read++;
        Assert.Equal(added, read);
    }

    public static TheoryData<byte[], string> Malformed()
    {
        var good = InputWireFormat.Encode(1, AllKinds);
        var unknown = (byte[])good.Clone();
        unknown[8] = 42;
        var touch = InputWireFormat.Encode(1, [InputValue.Touch(4, 0, Vector2.Zero, 2, false)]);
        var badPhase = (byte[])touch.Clone();
        badPhase[8 + 3 + 8] = 4;
        var badFlag = (byte[])touch.Clone();
        badFlag[8 + 3 + 9] = 2;
        return new()
        {
            { [], "shorter than its timestamp" },
            { good[..7], "shorter than its timestamp" },
            { good[..^1], "truncated" },
            { good[..10], "truncated" },
            { good.Concat(new byte[] { 0, 1 }).ToArray(), "truncated" },
            { unknown, "unknown kind 42" },
            { badPhase, "phase 4" },
            { badFlag, "active flag 2" },
            { new byte[InputWireFormat.MaxBatchSize + 1], "exceeds" },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void RejectsMalformedBatchesWhole(byte[] batch, string reason)
    {
        var values = new List<InputValue> { AllKinds[0] };
        Assert.False(InputWireFormat.TryDecode(batch, out _, values, out var error));
        Assert.Contains(reason, error);
        Assert.Empty(values);
        var reader = new InputBatchReader(batch);
        Assert.False(reader.IsValid);
        Assert.False(reader.TryReadNext(out _));
    }

    [Fact]
    public void EmptyBatchIsValid()
    {
        var values = new List<InputValue>();
        Assert.True(InputWireFormat.TryDecode(InputWireFormat.Encode(9, []), out var ts, values, out _));
        Assert.Equal(9, ts);
        Assert.Empty(values);
    }
}
