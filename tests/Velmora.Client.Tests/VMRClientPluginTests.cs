/*
 * Checks the static wrapper over the native vmr_ entry points: how arguments are converted, what
 * comes back through out and ref parameters, and which calls are refused before they reach the
 * engine. Render calls take a different path: a value is packed into an integer event id, and a
 * render command hands it to a native routine, either at once or from a camera's command buffer
 * during the next scene step. The fake engine logs what arrives, with render routines under a
 * "render:" prefix, and the scene's device records the events with their phase and target.
 */
using System.Numerics;
using Velmora.Client.Tests.Fakes;
using Velmora.Game;
using Velmora.Game.Backends.Null;
using static Velmora.Client.VMRClientPlugin;

namespace Velmora.Client.Tests;

/// <summary>
/// The fake's call log is static, so the class shares a collection with the other users of it, and
/// xUnit runs them one after another. A new scene is built for each test.
/// </summary>
[Collection(VMRClientCollection.Name)]
public class VMRClientPluginTests : IDisposable
{
    private readonly ClientTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Last throws on an empty log, so a routine that was never called fails the test as well.
    /// </summary>
    private static FakeVmr.Call Last(string name) => FakeVmr.CallsTo(name).Last();

    /// <summary>
    /// The frame type sits from bit 24 up, clear is bit 23 and onTexture is bit 22. StereoRight
    /// with clear is (1 &lt;&lt; 24) + (1 &lt;&lt; 23) = 25165824, and Mono on a texture is (2
    /// &lt;&lt; 24) + (1 &lt;&lt; 22) = 37748736.
    /// </summary>
    [Theory]
    [InlineData(FrameType.StereoRight, true, false, 25165824)]
    [InlineData(FrameType.Mono, false, true, 37748736)]
    [InlineData(FrameType.StereoLeft, false, false, 0)]
    [InlineData(FrameType.StereoLeft, true, true, 12582912)]
    public void VideoFrameEventPacksFrameTypeAndFlags(FrameType frameType, bool clear, bool onTexture, int expected)
    {
        Assert.Equal(expected, renderEvent(frameType, clear, onTexture));

        RenderVideoFrame(new VMRImmediateRenderCommand(), frameType, clear, onTexture);

        Assert.Equal(new object[] { expected }, Last("render:RenderVideoFrame").Args);
        // The logged number does not show which address the device was given, so the recorded
        // pointer is compared too.
        var issued = _scene.device.records.Last(r => r.Kind == RenderRecordKind.PluginEvent);
        Assert.Equal(FakeVmr.RoutineAddress("RenderVideoFrame"), issued.Fn);
    }

    /// <summary>
    /// The value is multiplied by 100 and cut, not rounded: 0.999 gives 99.9 and arrives as 99.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 50)]
    [InlineData(1.0f, 100)]
    [InlineData(0.0f, 0)]
    [InlineData(0.999f, 99)]
    public void OpacityIsAFixedPointPercentageTruncated(float opacity, int expected)
    {
        SetOpacity(opacity);
        Assert.Equal(new object[] { expected }, Last("render:SetOpacity").Args);
    }

    /// <summary>
    /// The aspect travels as an integer in millionths, also cut: 1.7777778 becomes 1777777.
    /// PreRenderVideoFrame passes its number unchanged, and the two calls without an argument send
    /// 0. EndRenderVideoFrame reaches the routine logged as EndOfRenderFrame.
    /// </summary>
    [Fact]
    public void ImmediateRoutinesCarryTheirEventValues()
    {
        SetRenderAspect(1.7777778f);
        PrepareRender();
        PreRenderVideoFrame(17);
        EndRenderVideoFrame();

        Assert.Equal(
            new[] { "render:SetRenderAspect(1777777)", "render:PrepareRender(0)", "render:PreRenderVideoFrame(17)", "render:EndOfRenderFrame(0)" },
            FakeVmr.Calls.Where(c => c.Name.StartsWith("render:")).Select(c => c.ToString()));
    }

    [Fact]
    public void VolumeEventCarriesTheFrameTypeAndTheDataPointerOnTheCameraList()
    {
        var camera = new GameObject("Cam").AddComponent<Camera>();
        var command = new VMRCameraEventRenderCommand(camera, CameraEvent.AfterForwardOpaque);
        RenderVolume(command, FrameType.Mono, (IntPtr)0x1234);
        // The camera command has only recorded the event so far; the routine runs when the scene
        // renders a frame.
        Assert.Empty(FakeVmr.CallsTo("render:RenderVolume"));

        _scene.Step();

        // Mono is 2, so the event id is 2 << 24 = 33554432 with no flag bits set.
        Assert.Equal(new object[] { 2 << 24, (IntPtr)0x1234 }, Last("render:RenderVolume").Args);
        var record = _scene.device.records.Single(r => r.Kind == RenderRecordKind.PluginEventAndData);
        Assert.Equal(RenderPhase.AfterForwardOpaque, record.Phase);
        Assert.Equal("Cam", record.Camera);
    }

    /// <summary>
    /// The entire call log is compared in order. Booleans arrive as 1 or 0, non-ASCII text arrives
    /// intact, and a null address is passed on as null instead of being refused or made empty.
    /// </summary>
    [Fact]
    public void EntryPointsReceiveTheirArgumentsAsNativeValues()
    {
        FakeVmr.InitResult = -4;
        Assert.Equal(-4, Configure(48000, true, false));
        SetProfile("{\"UserID\":\"사용자\"}");
        RequestConnect("10.0.0.5", 8554);
        SetBitrate(1, 2, 3);
        EnableNetworkTimeWarp(true);
        EnableProfiler(false, "frames.csv");
        RequestConnect(null, 1);

        Assert.Equal(new[]
        {
            "vmr_Init(48000, 1, 0)",
            "vmr_SetProfile({\"UserID\":\"사용자\"})",
            "vmr_RequestConnect(10.0.0.5, 8554)",
            "vmr_SetBitrate(1, 2, 3)",
            "vmr_EnableNetworkTimeWarp(1)",
            "vmr_EnableProfiler(0, frames.csv)",
            "vmr_RequestConnect(null, 1)",
        }, FakeVmr.Calls.Select(c => c.ToString()));
    }

    [Fact]
    public void BooleanResultsAcceptAnyNonZeroValue()
    {
        Assert.False(IsVolumetric());
        FakeVmr.IsVolumetricResult = true;
        FakeVmr.IsTransparentResult = true;
        Assert.True(IsVolumetric());
        Assert.True(IsTransparent());
        // These two flags were not set, so false here shows that each wrapper asks for its own
        // result.
        Assert.False(IsConnected());
        Assert.False(IsPlaying());
    }

    /// <summary>
    /// The view number goes in as 0 and is overwritten through the ref parameter, so the caller
    /// must use the value it gets back. The fake logs the number after the change, hence 40 among
    /// the arguments.
    /// </summary>
    [Fact]
    public void CameraPoseGetsBackTheEnginesViewNumber()
    {
        FakeVmr.NextViewNumber = 40;
        var view = 0;
        SetCameraPose(new Vector3(1, 2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), ref view);

        Assert.Equal(40, view);
        Assert.Equal(new object[] { new VMRVector3D(1, 2, 3), new VMRVector4D(0.1f, 0.2f, 0.3f, 0.9f), 40 }, Last("vmr_SetCameraPose").Args);
    }

    /// <summary>
    /// Exactly the first four values are passed on, so the fifth, 99, is dropped. With three values
    /// the exception comes before the native call, which is why the log still holds a single entry.
    /// </summary>
    [Fact]
    public void CameraProjectionNeedsFourValuesBeforeReachingTheEngine()
    {
        SetCameraProjection([-1f, 1f, 1f, -1f, 99f]);
        Assert.Equal(new object[] { -1f, 1f, 1f, -1f }, Last("vmr_SetCameraProjection").Args);

        Assert.Throws<ArgumentException>(() => SetCameraProjection([1f, 2f, 3f]));
        Assert.Single(FakeVmr.CallsTo("vmr_SetCameraProjection"));
    }

    /// <summary>
    /// BeginPendInput receives 0 and writes 5000 into the caller's variable, and SendPendingInputs
    /// must be given that same value to close the batch. The calls between them carry no timestamp.
    /// </summary>
    [Fact]
    public void InputEntryPointsPassIdentifiersValuesAndTimestamps()
    {
        FakeVmr.NextPendTimestamp = 5000;
        long timestamp = 0;
        BeginPendInput(ref timestamp);
        PendInputState(1, 2, 3);
        PendInputByteAxis(1, 4, 200);
        PendInputAxis(1, 5, 0.25f);
        PendInputAxis2D(1, 6, new VMRVector2D(0.5f, -0.5f));
        PendInputPose(0, 7, new VMRVector3D(1, 2, 3), new VMRVector4D(0, 0, 0, 1));
        PendInputTouch2D(2, 8, new VMRVector2D(0.1f, 0.2f), 1, true);
        SendPendingInputs(timestamp);

        Assert.Equal(5000, timestamp);
        Assert.Equal(new[]
        {
            "vmr_BeginPendInput(0)",
            "vmr_PendInputState(1, 2, 3)",
            "vmr_PendInputByteAxis(1, 4, 200)",
            "vmr_PendInputAxis(1, 5, 0.25)",
            "vmr_PendInputAxis2D(1, 6, (0.5, -0.5))",
            "vmr_PendInputPose(0, 7, (1, 2, 3), (0, 0, 0, 1))",
            "vmr_PendInputTouch2D(2, 8, (0.1, 0.2), 1, 1)",
            "vmr_SendPendingInputs(5000)",
        }, FakeVmr.Calls.Select(c => c.ToString()));
    }

    /// <summary>
    /// A false result means that the engine has no value for that device and input; the out state
    /// is then 0, not left over from an earlier read.
    /// </summary>
    [Fact]
    public void ReceivedInputReadersPassTheEnginesValues()
    {
        Assert.False(GetInputState(1, 2, out var none));
        Assert.Equal(0, none);
        FakeVmr.SetInputState(1, 2, 9);
        Assert.True(GetInputState(1, 2, out var state));
        Assert.Equal(9, state);

        Assert.False(GetInputVibration(1, 3, out _, out _));
        FakeVmr.SetInputVibration(1, 3, (160f, 0.5f));
        Assert.True(GetInputVibration(1, 3, out var frequency, out var amplitude));
        Assert.Equal((160f, 0.5f), (frequency, amplitude));
    }

    /// <summary>
    /// The vectors are ref parameters, so a caller can fill in defaults and keep them on a miss.
    /// Distinct values in all three show that none is touched on false and that none are swapped on
    /// true.
    /// </summary>
    [Fact]
    public void RaycastHitLeavesTheCallersVectorsAloneOnFalse()
    {
        var origin = new VMRVector3D(1, 1, 1);
        var position = new VMRVector3D(2, 2, 2);
        var normal = new VMRVector3D(3, 3, 3);

        Assert.False(GetInputRaycastHit(1, 9, ref origin, ref position, ref normal));
        Assert.Equal((new VMRVector3D(1, 1, 1), new VMRVector3D(2, 2, 2), new VMRVector3D(3, 3, 3)), (origin, position, normal));

        FakeVmr.SetInputRaycastHit(1, 9, (new VMRVector3D(0, 1, 0), new VMRVector3D(0, 0, 2), new VMRVector3D(0, 0, -1)));
        Assert.True(GetInputRaycastHit(1, 9, ref origin, ref position, ref normal));
        Assert.Equal((new VMRVector3D(0, 1, 0), new VMRVector3D(0, 0, 2), new VMRVector3D(0, 0, -1)), (origin, position, normal));
    }

    /// <summary>
    /// Null and an empty array both return before any native call. Otherwise the engine gets the
    /// bytes together with their count, here 3.
    /// </summary>
    [Fact]
    public void UserDataIsSentAsACopyAndNothingIsCalledForAnEmptyBlock()
    {
        RequestSendUserData(null);
        RequestSendUserData([]);
        Assert.Empty(FakeVmr.Calls);

        RequestSendUserData([7, 8, 9]);
        var call = Assert.Single(FakeVmr.Calls);
        Assert.Equal(new byte[] { 7, 8, 9 }, call.Args[0]);
        Assert.Equal(3, call.Args[1]);
    }

    /// <summary>
    /// The buffer must hold samples times channels: 4 * 2 = 8 fits exactly, while 5 * 2 = 10 is
    /// refused before the engine is asked. The log therefore counts just the two earlier calls,
    /// including the one that returned false.
    /// </summary>
    [Fact]
    public void AudioIsPulledIntoTheCallersBufferWhichMustHoldIt()
    {
        var buffer = new float[8];
        Assert.False(GetAudioData(buffer, 4, 2));

        FakeVmr.Audio = (samples, channels) => { samples.Fill(0.25f); return true; };
        Assert.True(GetAudioData(buffer, 4, 2));
        Assert.All(buffer, s => Assert.Equal(0.25f, s));

        Assert.Throws<ArgumentOutOfRangeException>(() => GetAudioData(buffer, 5, 2));
        Assert.Equal(2, FakeVmr.CallsTo("vmr_GetAudioData").Length);
    }

    /// <summary>
    /// An immediate command calls the routine inside Issue, so Clear has nothing to undo. Code that
    /// needs a data pointer or a target switch has to use a camera command instead, as these
    /// overloads throw.
    /// </summary>
    [Fact]
    public void ImmediateCommandRefusesDataAndTargetSwitchesAndClearsNothingQueued()
    {
        var command = new VMRImmediateRenderCommand();
        var routine = FakeVmr.RoutineAddress("RenderVideoFrame");
        command.Issue(routine, 5);
        command.Clear();

        Assert.Throws<NotImplementedException>(() => command.Issue(routine, 5, (IntPtr)1));
        Assert.Throws<NotImplementedException>(() => command.SetRenderTarget(null));
        Assert.Equal(new object[] { 5 }, Assert.Single(FakeVmr.CallsTo("render:RenderVideoFrame")).Args);
        Assert.Single(_scene.device.records, r => r.Kind == RenderRecordKind.PluginEvent);
    }

    /// <summary>
    /// The buffer replays its steps in order, so the event must lie between setting the target and
    /// resetting it to run on that texture.
    /// </summary>
    [Fact]
    public void CameraCommandRunsInTheNextPassAtItsStageAndStaysAttachedWhenCleared()
    {
        var camera = new GameObject("Eye").AddComponent<Camera>();
        var command = new VMRCameraEventRenderCommand(camera, CameraEvent.BeforeForwardOpaque);
        var target = new RenderTexture(64, 64, 0);
        command.SetRenderTarget(target);
        command.Issue(FakeVmr.RoutineAddress("RenderVideoFrame"), 3);
        command.SetRenderTarget(null);

        _scene.Step();
        var frame = _scene.world.frameCount;
        var events = _scene.device.RecordsOfFrame(frame).Where(r => r.Kind == RenderRecordKind.PluginEvent).ToArray();
        var evt = Assert.Single(events);
        Assert.Equal((RenderPhase.BeforeForwardOpaque, 3, target), (evt.Phase, evt.EventId, evt.Target));

        command.Clear();
        // Clear empties the buffer but leaves it attached to the camera, so the same command can
        // be filled again. The next frame then has no plugin event, and the routine's call count
        // stays at 1.
        Assert.Contains(command.commandBuffer, camera.GetCommandBuffers(CameraEvent.BeforeForwardOpaque));
        _scene.Step();
        Assert.DoesNotContain(_scene.device.RecordsOfFrame(_scene.world.frameCount), r => r.Kind == RenderRecordKind.PluginEvent);
        Assert.Single(FakeVmr.CallsTo("render:RenderVideoFrame"));
    }
}

[Collection(VMRClientCollection.Name)]
public class VMRClientPluginBindingTests
{
    [Fact]
    public void AMissingEntryPointFailsOnlyTheCallThatNeedsIt()
    {
        // The arguments name the entry points that the fake library is to lack.
        using var scene = new ClientTestScene("vmr_IsTransparent", "vmr_SendUserData", "vmr_SetOpacity_RenderThread_Func");
        Assert.Throws<EntryPointNotFoundException>(() => IsTransparent());
        // The block must not be empty, because an empty one returns without a native call and
        // would not reach the missing entry point.
        Assert.Throws<EntryPointNotFoundException>(() => RequestSendUserData([1]));
        Assert.Throws<EntryPointNotFoundException>(() => SetOpacity(0.5f));
        // Entry points are looked up one at a time, so a call whose own entry point exists still
        // works after the failures above.
        Assert.False(IsVolumetric());
    }

    [Fact]
    public void WithoutAnEngineTheCallFailsWithTheLibraryMissing()
    {
        // Building a scene and disposing of it at once leaves the library unregistered, whatever
        // ran before this test.
        using (new ClientTestScene()) { }
        Assert.False(NativeLibraries.IsRegistered(Name));
        Assert.Throws<DllNotFoundException>(() => RequestPlay());
    }
}
