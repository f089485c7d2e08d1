/*
 * Calls the plugin's exported functions the way a native client would, by name and through
 * unmanaged function pointers, with much of the input invalid or out of order. Bad calls must come
 * back with a result code or a logged error, since an exception can't cross that boundary. Most
 * tests open an EngineScope first, which initialises the engine and captures its log and messages.
 */
using System.Runtime.InteropServices;
using System.Text;
using Velmora.Game;
using Velmora.Testing;
using Vmr.Tests.Support;

namespace Vmr.Tests.Unit;

public unsafe class EntryPointTests
{
    [Fact]
    public void EveryEntryPointIsFoundUnderVmrAndAnUnknownOneIsNot()
    {
        VmrEngine.Register();
        foreach (var name in VmrEntryPoints.All) Assert.NotEqual(IntPtr.Zero, NativeLibraries.GetExport("vmr", name));
        // The loop proves that each listed name is exported. Equal counts then rule out exports
        // missing from the list.
        Assert.Equal(VmrEntryPoints.All.Count, VmrEngine.Exports.Count);
        Assert.Throws<EntryPointNotFoundException>(() => NativeLibraries.GetExport("vmr", "vmr_NoSuchThing"));
    }

    [Fact]
    public void InitReportsReadyThenAlreadyReadyAndRejectsABadRate()
    {
        using var scope = new EngineScope();
        // The scope has already initialised the engine, so a second call gets -4. Cleanup is
        // needed before the sample rate checks can be reached.
        Assert.Equal(-4, VmrApi.Init(48000));
        VmrApi.Cleanup();
        Assert.Equal(-1, VmrApi.Init(0));
        // Also shows that the rejected call left the engine uninitialised, or this would return
        // -4.
        Assert.Equal(0, VmrApi.Init(44100));
    }

    [Fact]
    public void CallsWithoutALinkOrWithBadArgumentsFailCleanly()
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
        // Compares the whole queue, so the failed calls above must not have left messages of their
        // own.
        Assert.Equal(new[] { MessageLog.Session("Disconnected") }, VmrApi.DrainMessages());
    }

    [Fact]
    public void CameraPosesGetIncreasingViewNumbers()
    {
        using var scope = new EngineScope();
        var a = VmrApi.SetCameraPose(new(0, 1, 0), new(0, 0, 0, 1));
        var b = VmrApi.SetCameraPose(new(0, 2, 0), new(0, 0, 0, 1));
        Assert.True(b > a && a > 0);
        // The pose is looked up by the number the call returned, and Y = 2 shows that it is the
        // second pose, not the first.
        Assert.True(Engine.Instance.ViewPoses.TryGet(b, out var p, out _));
        Assert.Equal(2f, p.Y);
    }

    [Fact]
    public void MulticastRefusesWhatItCannotUseAndAnswersNothingHeld()
    {
        // Only start-ups that fail before a socket exists: nothing is sent on this machine's network.
        using var scope = new EngineScope();
        var startup = (delegate* unmanaged[Cdecl]<byte*, int, byte*, int>)VmrApi.Fn("vmr_MulticastStartup");
        // -1 stands for a missing or non-multicast group or a port outside 1 to 65535. -3 stands
        // for an unusable network address, tried only with a valid group: one is not an address,
        // the other is itself multicast.
        foreach (var (group, port, netaddr, result) in new (string?, int, string?, int)[]
                 {
                     (null, 5000, null, -1), ("", 5000, null, -1), ("239.0.0.1", 0, null, -1), ("239.0.0.1", 65536, null, -1),
                     ("192.168.0.1", 5000, null, -1), ("ff12::1", 5000, "not an address", -3), ("239.0.0.1", 5000, "239.0.0.1/8", -3),
                 })
        {
            var g = group is null ? null : Encoding.UTF8.GetBytes(group + "\0");
            var n = netaddr is null ? null : Encoding.UTF8.GetBytes(netaddr + "\0");
            // Pinning a null array yields a null pointer, so the null rows reach the export as
            // real nulls. The others carry their own terminating zero.
            fixed (byte* pg = g)
            fixed (byte* pn = n)
                Assert.Equal(result, startup(pg, port, pn));
        }

        var member = Encoding.UTF8.GetBytes("nobody\0");
        fixed (byte* m = member)
        {
            byte value = 7;
            Assert.Equal(-1L, ((delegate* unmanaged[Cdecl]<byte*, long>)VmrApi.Fn("vmr_MulticastGetInputRecvTimestamp"))(m));
            Assert.Equal(0, ((delegate* unmanaged[Cdecl]<byte*, byte, byte, byte*, int>)VmrApi.Fn("vmr_MulticastGetInputByteStream"))(m, 1, 2, &value));
            // The value set beforehand must survive, as a result of 0 means nothing was written to
            // the caller's buffer.
            Assert.Equal(7, value);
        }
        Assert.Equal(0, ((delegate* unmanaged[Cdecl]<nint*, byte**, int*, int>)VmrApi.Fn("vmr_MulticastCheckMessageQueue"))(null, null, null));
        ((delegate* unmanaged[Cdecl]<long, void>)VmrApi.Fn("vmr_MulticastSendPendingInputs"))(5);
        Assert.True(scope.Logged(LogLevel.Error, "no batch was begun"));

        // A buffer too small for any entry still gets a valid, terminated array.
        var text = Encoding.UTF8.GetBytes("\0***");
        // Four bytes fit "[]" and its terminator. The leading zero makes an untouched buffer read
        // as empty, and the asterisks make a missing terminator show up in the text.
        fixed (byte* p = text)
        {
            var sb = new global::Vmr.Multicast.MulticastExports.StringBuffer { Buffer = p, Size = text.Length };
            ((delegate* unmanaged[Cdecl]<global::Vmr.Multicast.MulticastExports.StringBuffer*, void>)VmrApi.Fn("vmr_MulticastEnumerateIPv6Interfaces"))(&sb);
            Assert.Equal("[]", Marshal.PtrToStringUTF8((nint)p));
        }
    }

    [Fact]
    public void VideoDecoderListComesFromLibavcodec()
    {
        // Needs no EngineScope: the list is asked for without initialising the engine.
        var types = VmrEngine.GetVideoDecoderMimeTypes();
        Assert.Contains("video/avc", types);
        Assert.Contains("video/hevc", types);
    }
}
