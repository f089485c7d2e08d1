using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Velmora.Game;
using Velmora.Headset;

namespace Velmora.Client;

/// <summary>
/// The bridge to the native streaming engine "vmr". Each entry point is looked up by name on
/// its first call and the address cached; calls go through unmanaged function pointers with
/// blittable arguments: booleans as 32-bit integers, text as NUL-terminated UTF-8 that lives
/// for the call, out arguments as pointers, vectors as plain float records by value.
/// A missing library or entry point fails the call that needs it.
/// </summary>
public static unsafe class VMRClientPlugin
{
    public const string Name = "vmr";
    public const uint RenderEventMaskClearColor = 8388608;
    public const uint RenderEventMaskRenderOnTexture = 4194304;
    public const int RenderEventRenderAspectScale = 1000000;
    public const int RenderEventOpacityScale = 100;

    /// <summary>The kind of view being drawn.</summary>
    public enum FrameType
    {
        StereoLeft = 0,
        StereoRight = 1,
        Mono = 2,
    }

    public enum InputSendPolicy
    {
        Never = 0,
        Always = 1,
        NonzeroAlwaysZeroOnce = 2,
        OnChange = 3,
    }

    // One cached address per entry point, in the order of the engine's interface, each named
    // after its entry point (`_RequestConnect` holds vmr_RequestConnect).
#pragma warning disable IDE1006
    private static IntPtr _InitPlatform, _InitJNI, _Init, _Cleanup;
    private static IntPtr _SetProfile, _RequestConnect, _RequestDisconnect, _RequestPlay, _RequestStop, _SetBitrate;
    private static IntPtr _IsConnected, _IsPlaying, _IsVolumetric, _IsTransparent;
    private static IntPtr _CheckMessageQueue, _RemoveFirstMessageFromQueue, _SendUserData;
    private static IntPtr _EnableNetworkTimeWarp, _EnableProfiler, _GetAudioData, _GetVideoRenderTargetTexture, _GetOffscreenFramebufferTexture;
    private static IntPtr _SetCameraPose, _SetCameraProjection;
    private static IntPtr _BeginPendInput, _PendInputState, _PendInputByteAxis, _PendInputAxis, _PendInputAxis2D, _PendInputPose, _PendInputTouch2D, _SendPendingInputs;
    private static IntPtr _GetInputState, _GetInputVibration, _GetInputRaycastHit, _UpdateInputFrame, _ClearInput;
    private static IntPtr _PrepareRenderFunc, _PreRenderVideoFrameFunc, _RenderVideoFrameFunc, _RenderVolumeFunc, _EndOfRenderFrameFunc, _SetOpacityFunc, _SetRenderAspectFunc;
#pragma warning restore IDE1006

    // The registry generation the cached addresses belong to: when another engine is
    // registered under the name, every entry point is looked up again.
    private static int _boundGeneration = -1;
    private static readonly Lock BindGate = new();

    private static IntPtr Bind(ref IntPtr slot, string entryPoint)
    {
        var generation = NativeLibraries.generation;
        if (generation != Volatile.Read(ref _boundGeneration))
            ForgetBindings(generation);
        var address = Volatile.Read(ref slot);
        if (address != IntPtr.Zero)
            return address;
        // Throws DllNotFoundException or EntryPointNotFoundException for the caller to see.
        address = NativeLibraries.GetExport(Name, entryPoint);
        Volatile.Write(ref slot, address);
        return address;
    }

    private static void ForgetBindings(int generation)
    {
        lock (BindGate)
        {
            if (_boundGeneration == generation)
                return;
            foreach (var field in typeof(VMRClientPlugin).GetFields(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static))
            {
                if (field.FieldType == typeof(IntPtr))
                    field.SetValue(null, IntPtr.Zero);
            }

            Volatile.Write(ref _boundGeneration, generation);
        }
    }

    private static byte[]? Utf8z(string? text)
    {
        if (text is null)
            return null;
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        return bytes;
    }

    private static int B(bool value) => value ? 1 : 0;

    // ---- Lifecycle ----

    /// <summary>Prepares the engine for the platform.</summary>
    public static void Load() => ((delegate* unmanaged[Cdecl]<void>)Bind(ref _InitPlatform, "vmr_InitPlatform"))();

    private static void vmr_InitJNI() => ((delegate* unmanaged[Cdecl]<void>)Bind(ref _InitJNI, "vmr_InitJNI"))();

    /// <summary>Starts the engine; a result ≥ 0, or exactly −4, means it is ready.</summary>
    public static int Configure(int audioOutputSampleRate, bool hasInput, bool openglRenderTextureCoord) =>
        ((delegate* unmanaged[Cdecl]<int, int, int, int>)Bind(ref _Init, "vmr_Init"))(
            audioOutputSampleRate, B(hasInput), B(openglRenderTextureCoord));

    public static void Cleanup() => ((delegate* unmanaged[Cdecl]<void>)Bind(ref _Cleanup, "vmr_Cleanup"))();

    // ---- Link, play and status ----

    public static void SetProfile(string? profile)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref _SetProfile, "vmr_SetProfile");
        fixed (byte* text = Utf8z(profile))
            fn(text);
    }

    public static void RequestConnect(string? address, int port)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, int, void>)Bind(ref _RequestConnect, "vmr_RequestConnect");
        fixed (byte* text = Utf8z(address))
            fn(text, port);
    }

    public static void RequestDisconnect() => ((delegate* unmanaged[Cdecl]<void>)Bind(ref _RequestDisconnect, "vmr_RequestDisconnect"))();
    public static void RequestPlay() => ((delegate* unmanaged[Cdecl]<void>)Bind(ref _RequestPlay, "vmr_RequestPlay"))();
    public static void RequestStop() => ((delegate* unmanaged[Cdecl]<void>)Bind(ref _RequestStop, "vmr_RequestStop"))();

    public static void SetBitrate(int minBps, int startBps, int maxBps) =>
        ((delegate* unmanaged[Cdecl]<int, int, int, void>)Bind(ref _SetBitrate, "vmr_SetBitrate"))(minBps, startBps, maxBps);

    public static bool IsConnected() => ((delegate* unmanaged[Cdecl]<int>)Bind(ref _IsConnected, "vmr_IsConnected"))() != 0;
    public static bool IsPlaying() => ((delegate* unmanaged[Cdecl]<int>)Bind(ref _IsPlaying, "vmr_IsPlaying"))() != 0;
    public static bool IsVolumetric() => ((delegate* unmanaged[Cdecl]<int>)Bind(ref _IsVolumetric, "vmr_IsVolumetric"))() != 0;
    public static bool IsTransparent() => ((delegate* unmanaged[Cdecl]<int>)Bind(ref _IsTransparent, "vmr_IsTransparent"))() != 0;

    // ---- Messages and user data ----

    /// <summary>True when a message waits; its bytes stay valid until <see cref="RemoveFirstMessageFromQueue"/>.</summary>
    public static bool CheckMessageQueue(out IntPtr source, out IntPtr data, out int length)
    {
        var fn = (delegate* unmanaged[Cdecl]<IntPtr*, IntPtr*, int*, int>)Bind(ref _CheckMessageQueue, "vmr_CheckMessageQueue");
        IntPtr s = IntPtr.Zero, d = IntPtr.Zero;
        int n = 0;
        var waiting = fn(&s, &d, &n) != 0;
        source = s;
        data = d;
        length = n;
        return waiting;
    }

    public static void RemoveFirstMessageFromQueue() =>
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref _RemoveFirstMessageFromQueue, "vmr_RemoveFirstMessageFromQueue"))();

    private static void vmr_SendUserData(IntPtr data, int length) =>
        ((delegate* unmanaged[Cdecl]<IntPtr, int, void>)Bind(ref _SendUserData, "vmr_SendUserData"))(data, length);

    /// <summary>Sends an opaque byte block to the server through a native copy that is freed on every path.</summary>
    public static void RequestSendUserData(byte[]? data)
    {
        if (data is null || data.Length == 0)
            return;
        var block = (IntPtr)NativeMemory.Alloc((nuint)data.Length);
        try
        {
            Marshal.Copy(data, 0, block, data.Length);
            vmr_SendUserData(block, data.Length);
        }
        finally
        {
            NativeMemory.Free((void*)block);
        }
    }

    // ---- Media ----

    public static void EnableNetworkTimeWarp(bool enable) =>
        ((delegate* unmanaged[Cdecl]<int, void>)Bind(ref _EnableNetworkTimeWarp, "vmr_EnableNetworkTimeWarp"))(B(enable));

    public static void EnableProfiler(bool enable, string? dataFilename)
    {
        var fn = (delegate* unmanaged[Cdecl]<int, byte*, void>)Bind(ref _EnableProfiler, "vmr_EnableProfiler");
        fixed (byte* text = Utf8z(dataFilename))
            fn(B(enable), text);
    }

    /// <summary>
    /// Fills <paramref name="length"/> × <paramref name="channels"/> interleaved samples; false
    /// when the engine had no audio. The buffer must hold that many samples: the engine writes
    /// through the pointer, so a short buffer is refused before the call.
    /// </summary>
    public static bool GetAudioData(float[] buffer, int length, int channels)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (length < 0 || channels < 0 || (long)length * channels > buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(length), $"{length} frames of {channels} channels do not fit a buffer of {buffer.Length} samples");
        var fn = (delegate* unmanaged[Cdecl]<float*, int, int, int>)Bind(ref _GetAudioData, "vmr_GetAudioData");
        fixed (float* samples = buffer)
            return fn(samples, length, channels) != 0;
    }

    public static bool GetVideoRenderTargetTexture(ref IntPtr texture, ref int width, ref int height)
    {
        var fn = (delegate* unmanaged[Cdecl]<IntPtr*, int*, int*, int>)Bind(ref _GetVideoRenderTargetTexture, "vmr_GetVideoRenderTargetTexture");
        fixed (IntPtr* t = &texture)
        fixed (int* w = &width)
        fixed (int* h = &height)
            return fn(t, w, h) != 0;
    }

    public static uint GetOffscreenFramebufferTexture() =>
        ((delegate* unmanaged[Cdecl]<uint>)Bind(ref _GetOffscreenFramebufferTexture, "vmr_GetOffscreenFramebufferTexture"))();

    // ---- Camera ----

    /// <summary>Gives the engine the head pose of the view about to be drawn; it writes the number it keeps the pose under.</summary>
    public static void SetCameraPose(Vector3 position, Quaternion rotation, ref int viewNumber)
    {
        var fn = (delegate* unmanaged[Cdecl]<VMRVector3D, VMRVector4D, int*, void>)Bind(ref _SetCameraPose, "vmr_SetCameraPose");
        fixed (int* view = &viewNumber)
            fn(new VMRVector3D(position), new VMRVector4D(rotation), view);
    }

    /// <summary>Left, top, right, bottom: elements 0 to 3.</summary>
    public static void SetCameraProjection(float[] projection)
    {
        ArgumentNullException.ThrowIfNull(projection);
        if (projection.Length < 4)
            throw new ArgumentException("a camera projection needs four values: left, top, right, bottom", nameof(projection));
        ((delegate* unmanaged[Cdecl]<float, float, float, float, void>)Bind(ref _SetCameraProjection, "vmr_SetCameraProjection"))(
            projection[0], projection[1], projection[2], projection[3]);
    }

    // ---- Input (device and control are the 8-bit wire identifiers) ----

    public static void BeginPendInput(ref long timestamp)
    {
        var fn = (delegate* unmanaged[Cdecl]<long*, void>)Bind(ref _BeginPendInput, "vmr_BeginPendInput");
        fixed (long* t = &timestamp)
            fn(t);
    }

    public static void PendInputState(byte device, byte control, byte state) =>
        ((delegate* unmanaged[Cdecl]<byte, byte, byte, void>)Bind(ref _PendInputState, "vmr_PendInputState"))(device, control, state);

    public static void PendInputByteAxis(byte device, byte control, byte axis) =>
        ((delegate* unmanaged[Cdecl]<byte, byte, byte, void>)Bind(ref _PendInputByteAxis, "vmr_PendInputByteAxis"))(device, control, axis);

    public static void PendInputAxis(byte device, byte control, float axis) =>
        ((delegate* unmanaged[Cdecl]<byte, byte, float, void>)Bind(ref _PendInputAxis, "vmr_PendInputAxis"))(device, control, axis);

    public static void PendInputAxis2D(byte device, byte control, VMRVector2D axis2D) =>
        ((delegate* unmanaged[Cdecl]<byte, byte, VMRVector2D, void>)Bind(ref _PendInputAxis2D, "vmr_PendInputAxis2D"))(device, control, axis2D);

    public static void PendInputPose(byte device, byte control, VMRVector3D position, VMRVector4D rotation) =>
        ((delegate* unmanaged[Cdecl]<byte, byte, VMRVector3D, VMRVector4D, void>)Bind(ref _PendInputPose, "vmr_PendInputPose"))(device, control, position, rotation);

    public static void PendInputTouch2D(byte device, byte control, VMRVector2D position, byte state, bool active) =>
        ((delegate* unmanaged[Cdecl]<byte, byte, VMRVector2D, byte, int, void>)Bind(ref _PendInputTouch2D, "vmr_PendInputTouch2D"))(device, control, position, state, B(active));

    public static void SendPendingInputs(long timestamp) =>
        ((delegate* unmanaged[Cdecl]<long, void>)Bind(ref _SendPendingInputs, "vmr_SendPendingInputs"))(timestamp);

    /// <summary>True when the engine holds a state for the control; <paramref name="state"/> is 0 otherwise.</summary>
    public static bool GetInputState(byte device, byte control, out byte state)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte, byte, byte*, int>)Bind(ref _GetInputState, "vmr_GetInputState");
        byte value = 0;
        var held = fn(device, control, &value) != 0;
        state = held ? value : (byte)0;
        return held;
    }

    /// <summary>True when the engine holds a vibration for the control; the outputs are 0 otherwise.</summary>
    public static bool GetInputVibration(byte device, byte control, out float frequency, out float amplitude)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte, byte, float*, float*, int>)Bind(ref _GetInputVibration, "vmr_GetInputVibration");
        float f = 0, a = 0;
        var held = fn(device, control, &f, &a) != 0;
        frequency = held ? f : 0;
        amplitude = held ? a : 0;
        return held;
    }

    /// <summary>True when the engine holds a pointer hit; the caller's vectors are written only then.</summary>
    public static bool GetInputRaycastHit(byte device, byte control, ref VMRVector3D origin, ref VMRVector3D hitPosition, ref VMRVector3D hitNormal)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte, byte, VMRVector3D*, VMRVector3D*, VMRVector3D*, int>)Bind(ref _GetInputRaycastHit, "vmr_GetInputRaycastHit");
        VMRVector3D o = default, p = default, n = default;
        if (fn(device, control, &o, &p, &n) == 0)
            return false;
        origin = o;
        hitPosition = p;
        hitNormal = n;
        return true;
    }

    public static void UpdateInputFrame() => ((delegate* unmanaged[Cdecl]<void>)Bind(ref _UpdateInputFrame, "vmr_UpdateInputFrame"))();
    public static void ClearInput() => ((delegate* unmanaged[Cdecl]<void>)Bind(ref _ClearInput, "vmr_ClearInput"))();

    // ---- Render-thread routines, handed to the host's plugin events ----

    // The cached address is the entry point that hands out the routine; the routine itself
    // is asked for on each issue, so the engine stays free to hand out another one.
    private static IntPtr RenderFunc(ref IntPtr slot, string entryPoint) =>
        ((delegate* unmanaged[Cdecl]<IntPtr>)Bind(ref slot, entryPoint))();

    /// <summary>The video-frame event value: frame type in bits 24 to 31, clear in bit 23, render-on-texture in bit 22.</summary>
    public static int renderEvent(FrameType frameType, bool clearColor, bool renderOnTexture)
    {
        var value = ((uint)frameType & 0xFF) << 24;
        if (clearColor) value |= RenderEventMaskClearColor;
        if (renderOnTexture) value |= RenderEventMaskRenderOnTexture;
        return unchecked((int)value);
    }

    public static void PrepareRender() =>
        GL.IssuePluginEvent(RenderFunc(ref _PrepareRenderFunc, "vmr_PrepareRender_RenderThread_Func"), 0);

    public static void PreRenderVideoFrame(int viewNumber) =>
        GL.IssuePluginEvent(RenderFunc(ref _PreRenderVideoFrameFunc, "vmr_PreRenderVideoFrame_RenderThread_Func"), viewNumber);

    public static void RenderVideoFrame(VMRRenderCommand renderCommand, FrameType frameType, bool clearColor, bool renderOnTexture)
    {
        ArgumentNullException.ThrowIfNull(renderCommand);
        renderCommand.Issue(RenderFunc(ref _RenderVideoFrameFunc, "vmr_RenderVideoFrame_RenderThread_Func"),
            renderEvent(frameType, clearColor, renderOnTexture));
    }

    /// <summary>Draws volumetric content; <paramref name="data"/> is a native render-data block owned by the caller.</summary>
    public static void RenderVolume(VMRRenderCommand renderCommand, FrameType frameType, IntPtr data)
    {
        ArgumentNullException.ThrowIfNull(renderCommand);
        // The volume event carries the frame type alone, in the same bits as a video frame's.
        renderCommand.Issue(RenderFunc(ref _RenderVolumeFunc, "vmr_RenderVolume_RenderThread_Func"), renderEvent(frameType, false, false), data);
    }

    public static void EndRenderVideoFrame() =>
        GL.IssuePluginEvent(RenderFunc(ref _EndOfRenderFrameFunc, "vmr_EndOfRenderFrame_RenderThread_Func"), 0);

    /// <summary>Opacity 0 to 1 as a fixed-point event value (× 100, truncated toward zero).</summary>
    public static void SetOpacity(float opacity) =>
        GL.IssuePluginEvent(RenderFunc(ref _SetOpacityFunc, "vmr_SetOpacity_RenderThread_Func"), opacityEvent(opacity));

    public static void SetRenderAspect(float aspect) =>
        GL.IssuePluginEvent(RenderFunc(ref _SetRenderAspectFunc, "vmr_SetRenderAspect_RenderThread_Func"), aspectEvent(aspect));

    internal static int opacityEvent(float opacity) => (int)(opacity * (float)RenderEventOpacityScale);
    internal static int aspectEvent(float aspect) => (int)(aspect * (float)RenderEventRenderAspectScale);

    // ---- Device queries ----

    /// <summary>"H265" first when the device has an HEVC codec, then "H264" when it has AVC; asked anew on every read.</summary>
    public static string[] supportedVideoCodecs => GetSupportedVideoCodecs();

    public static string[] GetSupportedVideoCodecs()
    {
        bool avc = false, hevc = false;
        foreach (var type in DeviceBridge.GetMediaCodecTypes())
        {
            if (type == "video/avc") avc = true;
            else if (type == "video/hevc") hevc = true;
        }
        var codecs = new List<string>(2);
        if (hevc) codecs.Add("H265");
        if (avc) codecs.Add("H264");
        return codecs.ToArray();
    }

    public static string[] GetSupportedAudioCodecs() => new[] { "opus" };

    /// <summary>The default display's refresh rate in frames per second.</summary>
    public static float optimisticVideoFrameRate => GetOptimisticVideoFrameRate();

    public static float GetOptimisticVideoFrameRate() => DeviceBridge.DefaultDisplayRefreshRate;
}
