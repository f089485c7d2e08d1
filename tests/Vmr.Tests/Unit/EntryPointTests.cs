using System.Runtime.InteropServices;
using System.Text;
using Velmora.Game;
using Velmora.Headset;
using Vmr.Tests.Support;

namespace Vmr.Tests.Unit;

public unsafe class EntryPointTests
{
    private static readonly string[] ClientEntryPoints =
    {
        "vmr_InitPlatform", "vmr_InitJNI", "vmr_Init", "vmr_Cleanup", "vmr_SetProfile", "vmr_RequestConnect", "vmr_RequestDisconnect",
        "vmr_RequestPlay", "vmr_RequestStop", "vmr_SetBitrate", "vmr_IsConnected", "vmr_IsPlaying", "vmr_IsVolumetric", "vmr_IsTransparent",
        "vmr_CheckMessageQueue", "vmr_RemoveFirstMessageFromQueue", "vmr_SendUserData", "vmr_EnableNetworkTimeWarp", "vmr_EnableProfiler",
        "vmr_GetAudioData", "vmr_GetVideoRenderTargetTexture", "vmr_GetOffscreenFramebufferTexture", "vmr_SetCameraPose", "vmr_SetCameraProjection",
        "vmr_BeginPendInput", "vmr_PendInputState", "vmr_PendInputByteAxis", "vmr_PendInputAxis", "vmr_PendInputAxis2D", "vmr_PendInputPose",
        "vmr_PendInputTouch2D", "vmr_SendPendingInputs", "vmr_GetInputState", "vmr_GetInputVibration", "vmr_GetInputRaycastHit",
        "vmr_UpdateInputFrame", "vmr_ClearInput", "vmr_PrepareRender_RenderThread_Func", "vmr_PreRenderVideoFrame_RenderThread_Func",
        "vmr_RenderVideoFrame_RenderThread_Func", "vmr_RenderVolume_RenderThread_Func", "vmr_EndOfRenderFrame_RenderThread_Func",
        "vmr_SetOpacity_RenderThread_Func", "vmr_SetRenderAspect_RenderThread_Func",
        "vmr_MulticastEnumerateIPv6Interfaces", "vmr_MulticastStartup", "vmr_MulticastShutdown", "vmr_MulticastUpdate",
        "vmr_MulticastCheckMessageQueue", "vmr_MulticastRemoveFirstMessageFromQueue", "vmr_MulticastJoin", "vmr_MulticastLeave",
        "vmr_MulticastSetSubgroup", "vmr_MulticastBeginPendInput", "vmr_MulticastPendInputByteStream", "vmr_MulticastPendInputPose",
        "vmr_MulticastSendPendingInputs", "vmr_MulticastGetInputRecvTimestamp", "vmr_MulticastGetInputByteStream", "vmr_MulticastGetInputPose",
    };

    [Fact]
    public void Every_entry_point_is_found_under_vmr_and_an_unknown_one_is_not()
    {
        VmrEngine.Register();
        foreach (var name in ClientEntryPoints) Assert.NotEqual(IntPtr.Zero, NativeLibraries.GetExport("vmr", name));
        Assert.Equal(ClientEntryPoints.Length, VmrEngine.Exports.Count);
        Assert.Throws<EntryPointNotFoundException>(() => NativeLibraries.GetExport("vmr", "vmr_NoSuchThing"));
    }

    [Fact]
    public void Init_reports_ready_then_already_ready_and_rejects_a_bad_rate()
    {
        using var scope = new EngineScope();
        Assert.Equal(-4, VmrApi.Init(48000));
        VmrApi.Cleanup();
        Assert.Equal(-1, VmrApi.Init(0));
        Assert.Equal(0, VmrApi.Init(44100));
    }

    [Fact]
    public void Calls_without_a_link_or_with_bad_arguments_fail_cleanly()
    {
        using var scope = new EngineScope();
        VmrApi.Call("vmr_RequestPlay");
        VmrApi.Call("vmr_RequestDisconnect");
        VmrApi.SetBitrate(5, 1, 2);
        Assert.False(VmrApi.Bool("vmr_IsConnected"));
        Assert.False(VmrApi.GetAudio(new float[960], 2));
        ((delegate* unmanaged[Cdecl]<nint*, byte**, int*, int>)VmrApi.Fn("vmr_CheckMessageQueue"))(null, null, null);
        ((delegate* unmanaged[Cdecl]<byte*, int, void>)VmrApi.Fn("vmr_SendUserData"))(null, 5);
        VmrApi.SendPending(123); // no batch begun
        VmrApi.PendState(1, 1, 1); // outside a batch
        Assert.True(scope.Logged(LogLevel.Error, "invalid range"));
        Assert.True(scope.Logged(LogLevel.Error, "no batch was begun"));
        Assert.True(scope.Logged(LogLevel.Error, "outside a batch"));

        // An invalid address still ends "the link" with a message, as the client waits for one.
        VmrApi.Connect("", 0);
        Assert.Equal(new[] { MessageLog.Session("Disconnected") }, VmrApi.DrainMessages());
    }

    [Fact]
    public void Camera_poses_get_increasing_view_numbers()
    {
        using var scope = new EngineScope();
        var a = VmrApi.SetCameraPose(new(0, 1, 0), new(0, 0, 0, 1));
        var b = VmrApi.SetCameraPose(new(0, 2, 0), new(0, 0, 0, 1));
        Assert.True(b > a && a > 0);
        Assert.True(Engine.Instance.ViewPoses.TryGet(b, out var p, out _));
        Assert.Equal(2f, p.Y);
    }

    [Fact]
    public void Multicast_reports_no_interface_and_empty_answers()
    {
        using var scope = new EngineScope();
        var text = Encoding.UTF8.GetBytes("\0****************");
        fixed (byte* p = text)
        {
            var sb = new Multicast.MulticastExports.StringBuffer { Buffer = p, Size = text.Length };
            ((delegate* unmanaged[Cdecl]<Multicast.MulticastExports.StringBuffer*, void>)VmrApi.Fn("vmr_MulticastEnumerateIPv6Interfaces"))(&sb);
            Assert.Equal("[]", Marshal.PtrToStringUTF8((nint)p));
        }
        var addr = Encoding.UTF8.GetBytes("239.0.0.1\0");
        fixed (byte* a = addr)
        {
            Assert.Equal(-2, ((delegate* unmanaged[Cdecl]<byte*, int, byte*, int>)VmrApi.Fn("vmr_MulticastStartup"))(a, 5000, null));
            Assert.Equal(-1L, ((delegate* unmanaged[Cdecl]<byte*, long>)VmrApi.Fn("vmr_MulticastGetInputRecvTimestamp"))(a));
        }
        Assert.Equal(0, ((delegate* unmanaged[Cdecl]<nint*, byte**, int*, int>)VmrApi.Fn("vmr_MulticastCheckMessageQueue"))(null, null, null));
        Assert.True(scope.Logged(LogLevel.Warning, "multicast is not available"));
    }

    [Fact]
    public void Device_codec_list_comes_from_libavcodec()
    {
        VmrEngine.Register();
        var types = DeviceBridge.GetMediaCodecTypes();
        Assert.Contains("video/avc", types);
        Assert.Contains("video/hevc", types);
    }
}
