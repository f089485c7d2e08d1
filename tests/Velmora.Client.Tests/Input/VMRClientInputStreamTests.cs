/*
 * Tests the engine-backed input stream alone, with neither facade nor scene: only the fake engine
 * and a hand-stepped clock are set up. The sending tests register a sender, call Init and Start,
 * run one sending cycle and compare the recorded engine calls in order, arguments included. The
 * reading tests place values in the fake engine and check which readers pass them on and which
 * give defaults without asking the engine.
 */
using System.Numerics;
using Velmora.Client.Tests.Fakes;

namespace Velmora.Client.Tests.Input;

[Collection(VMRClientCollection.Name)]
public sealed class VMRClientInputStreamTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fake engine is in place before
    /// the stream is created. Disposing the handle after each test ends the installation.
    /// </summary>
    private readonly IDisposable _vmr = FakeVmr.Install();
    private readonly ManualTicks _clock = new();
    private readonly VMRClientInputStream _stream;

    public VMRClientInputStreamTests()
    {
        _stream = new VMRClientInputStream(_clock.Read);
    }

    public void Dispose() => _vmr.Dispose();

    private static string[] Names() => FakeVmr.EngineCalls().Select(c => c.Name).ToArray();

    [Fact]
    public void StreamingWithNoSenderStillOpensAndSendsAnEmptyBatchWithTheEnginesTimestamp()
    {
        Assert.Equal(120f, _stream.maxSendingRatePerSec);
        // The stamp that the engine hands out at Begin must come back unchanged in Send. This one
        // is larger than an int can hold, so a narrowing on the way would show.
        FakeVmr.NextPendTimestamp = 5_000_000_123;
        _stream.Init();
        _stream.Start();
        _stream.UpdateSenders();

        Assert.Equal(
            new[] { new FakeVmr.Call("vmr_BeginPendInput", 0L), new FakeVmr.Call("vmr_SendPendingInputs", 5_000_000_123L) },
            FakeVmr.EngineCalls(),
            CallComparer.Instance);
    }

    [Fact]
    public void EachPendReachesItsEntryPointWithTheEnginesRecordsAndPointerHitsAndVibrationReachNone()
    {
        // Three different angles give four different components, so a swapped component in the
        // record sent to the engine would show.
        var rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.25f, 0.125f);
        // Eight values are pended but six entry points are expected, since the pointer hit and the
        // vibration produce no engine call. The touch names device 4 itself, so its record carries
        // 4 and not the sender's ID 3. A single sender keeps the calls in the order written here,
        // which allows an ordered comparison.
        var sender = new DelegateSender(3, (s, st) =>
        {
            st.PendState(s, 9, 1);
            st.PendByteAxis(s, 6, 1);
            st.PendAxis(s, 2, 0.75f);
            st.PendAxis2D(s, 0, new Vector2(-0.5f, 1));
            st.PendPose(s, 1, new Vector3(1, 2, 3), rotation);
            st.PendRaycastHit(s, 1, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
            st.PendVibration(s.id, 2, 160, 1);
            st.PendTouch2D(4, 7, new Vector2(0.25f, 0.5f), (byte)VMRTouchPhase.Stationary, true);
        });
        _stream.RegisterInputSender(sender);
        _stream.Init();
        _stream.Start();
        FakeVmr.NextPendTimestamp = 42;
        _stream.UpdateSenders();

        // At the engine's boundary the vectors become its own record types, the Stationary phase
        // is the byte 2 and the active flag becomes the int 1.
        Assert.Equal(
            new[]
            {
                new FakeVmr.Call("vmr_BeginPendInput", 0L),
                new FakeVmr.Call("vmr_PendInputState", (byte)3, (byte)9, (byte)1),
                new FakeVmr.Call("vmr_PendInputByteAxis", (byte)3, (byte)6, (byte)1),
                new FakeVmr.Call("vmr_PendInputAxis", (byte)3, (byte)2, 0.75f),
                new FakeVmr.Call("vmr_PendInputAxis2D", (byte)3, (byte)0, new VMRVector2D(-0.5f, 1)),
                new FakeVmr.Call("vmr_PendInputPose", (byte)3, (byte)1, new VMRVector3D(1, 2, 3),
                    new VMRVector4D(rotation.X, rotation.Y, rotation.Z, rotation.W)),
                new FakeVmr.Call("vmr_PendInputTouch2D", (byte)4, (byte)7, new VMRVector2D(0.25f, 0.5f), (byte)2, 1),
                new FakeVmr.Call("vmr_SendPendingInputs", 42L),
            },
            FakeVmr.EngineCalls(),
            CallComparer.Instance);
    }

    [Fact]
    public void PoseAxisAndTheOtherUnsupportedReadersGiveDefaultsWhateverTheEngineHolds()
    {
        // The values sit under the same device and control that the readers below ask for, so a
        // reader that borrowed another kind of input would return something other than its
        // default.
        FakeVmr.SetInputState(1, 1, 5);
        FakeVmr.SetInputVibration(1, 1, (100, 0.5f));
        FakeVmr.SetInputRaycastHit(1, 1, (new VMRVector3D(1, 1, 1), new VMRVector3D(2, 2, 2), new VMRVector3D(3, 3, 3)));

        Assert.Equal(VMRPose.identity, _stream.GetPose(1, 1));
        Assert.Equal(0f, _stream.GetAxis(1, 1));
        Assert.Equal(0, _stream.GetByteAxis(1, 1));
        Assert.Equal(Vector2.Zero, _stream.GetAxis2D(1, 1));
        Assert.False(_stream.GetTouch2D(1, 1, out _, out _));
        Assert.False(_stream.IsActive(1, 1));
        Assert.False(_stream.IsActive(1, 1, VMRInputDirection.Up));
        Assert.False(_stream.GetActivated(1, 1));
        Assert.False(_stream.GetActivated(1, 1, VMRInputDirection.Down));
        Assert.False(_stream.GetDeactivated(1, 1));
        Assert.False(_stream.GetDeactivated(1, 1, VMRInputDirection.Right));
        // The defaults come from the stream alone: none of these readers makes an engine call.
        Assert.Empty(FakeVmr.EngineCalls());
    }

    [Fact]
    public void StateVibrationAndPointerHitReadersPassTheEnginesValuesThrough()
    {
        FakeVmr.SetInputState(3, 9, 2);
        FakeVmr.SetInputVibration(2, 2, (160f, 0.8f));
        // The three vectors differ, so a swap of origin, position and normal would show. The
        // normal's negative Z must arrive with its sign kept.
        FakeVmr.SetInputRaycastHit(1, 1, (new VMRVector3D(0, 1.5f, 0), new VMRVector3D(0, 1, 2), new VMRVector3D(0, 0, -1)));

        Assert.Equal(2, _stream.GetState(3, 9));
        Assert.True(_stream.GetVibrationFrame(2, 2, out float frequency, out float amplitude));
        Assert.Equal((160f, 0.8f), (frequency, amplitude));
        _stream.GetRaycastHit(1, 1, out var origin, out var hitPosition, out var hitNormal);
        Assert.Equal((new Vector3(0, 1.5f, 0), new Vector3(0, 1, 2), new Vector3(0, 0, -1)), (origin, hitPosition, hitNormal));
        // Each reader costs one engine call, with device and control passed in that order.
        Assert.Equal(
            new[]
            {
                new FakeVmr.Call("vmr_GetInputState", (byte)3, (byte)9),
                new FakeVmr.Call("vmr_GetInputVibration", (byte)2, (byte)2),
                new FakeVmr.Call("vmr_GetInputRaycastHit", (byte)1, (byte)1),
            },
            FakeVmr.EngineCalls(),
            CallComparer.Instance);
    }

    [Fact]
    public void WhenTheEngineHoldsNothingTheReadersGiveTheirDefaultsAndTheBridgeLeavesTheCallersVectors()
    {
        Assert.Equal(0, _stream.GetState(3, 9));
        Assert.False(_stream.GetVibrationFrame(2, 2, out _, out _));
        _stream.GetRaycastHit(1, 1, out var origin, out var hitPosition, out var hitNormal);
        Assert.Equal((Vector3.Zero, Vector3.Zero, Vector3.Zero), (origin, hitPosition, hitNormal));

        // Three different fill values show that on false the bridge writes to none of its ref
        // arguments. The zeros seen above therefore do not come from the bridge, and a direct
        // caller must set its vectors beforehand.
        var o = new VMRVector3D(7, 7, 7);
        var p = new VMRVector3D(8, 8, 8);
        var n = new VMRVector3D(9, 9, 9);
        Assert.False(VMRClientPlugin.GetInputRaycastHit(1, 1, ref o, ref p, ref n));
        Assert.Equal((new VMRVector3D(7, 7, 7), new VMRVector3D(8, 8, 8), new VMRVector3D(9, 9, 9)), (o, p, n));
    }

    [Fact]
    public void FrameAndLifeCycleStepsReachTheEngine()
    {
        // Init and Start make no engine call. Stop and Cleanup each clear the input, and Cleanup
        // does so even when the stream is already stopped.
        _stream.UpdateInputFrame();
        _stream.Init();
        _stream.Start();
        _stream.Stop();
        _stream.Cleanup();
        Assert.Equal(new[] { "vmr_UpdateInputFrame", "vmr_ClearInput", "vmr_ClearInput" }, Names());
    }

    /// <summary>Compares recorded calls by name and by their arguments' values.</summary>
    private sealed class CallComparer : IEqualityComparer<FakeVmr.Call>
    {
        public static readonly CallComparer Instance = new();

        /// <summary>
        /// Arrays compare by reference by default, hence the element-wise check. The elements are
        /// boxed, and a boxed byte 3 does not equal a boxed int 3, which is why the expected calls
        /// spell out their casts.
        /// </summary>
        public bool Equals(FakeVmr.Call? x, FakeVmr.Call? y) =>
            x is not null && y is not null && x.Name == y.Name && x.Args.SequenceEqual(y.Args);

        /// <summary>
        /// The name alone is enough: equal calls have equal names, so they get equal hashes, and
        /// calls that differ only in arguments are told apart by Equals.
        /// </summary>
        public int GetHashCode(FakeVmr.Call obj) => obj.Name.GetHashCode();
    }
}
