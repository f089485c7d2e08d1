/*
 * Receives the host's native calls, turns their C-style arguments into managed ones and passes
 * them to the Engine singleton or its message, input and render parts. Pointers to text go through
 * Utf8.Read, integer flags become booleans, and results travel back as integers or through output
 * pointers. A typical session runs from vmr_Init through a profile, connect and play requests to
 * vmr_Cleanup, with the host polling status, messages and input in between. Drawing takes one step
 * more: the _RenderThread_Func methods only give out addresses of RenderRoutines methods, which
 * the host then calls itself.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vmr.Interop;
using Vmr.Render;

namespace Vmr;

/// <summary>
/// The flat native entry points of the engine. Every one catches what it might throw, logs it
/// and returns a failure value: nothing escapes across the native boundary.
/// </summary>
internal static unsafe class VmrExports
{
    /// <summary>
    /// Fetched anew at each use, inside the caller's try block, so an exception while obtaining the
    /// instance also ends in Fail and not in the host.
    /// </summary>
    private static Engine E => Engine.Instance;

    /// <summary>
    /// Formatting the exception itself, not just its message, puts the type and stack trace in the
    /// log. That matters because the host sees only a plain failure value, or nothing at all from a
    /// void method. Each caller picks that value itself after this returns.
    /// </summary>
    private static void Fail(string entryPoint, Exception e) => VmrLog.Error($"{entryPoint} failed: {e}");

    // ---- lifecycle

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_InitPlatform()
    {
        // Writes a log line and touches no engine state, so the engine is still uninitialised
        // afterwards; that is the job of vmr_Init.
        try { VmrLog.Info("platform ready"); }
        catch (Exception e) { Fail(nameof(vmr_InitPlatform), e); }
    }

    /// <summary>
    /// Does nothing, yet stays in the export table so that a lookup of the name gives a callable
    /// address and not zero. With an empty body there is nothing to catch.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_InitJNI() { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int vmr_Init(int audioOutputSampleRate, int hasInput, int openglRenderTextureCoord)
    {
        // Flags arrive as int, and any nonzero value counts as true: hasInput 1 and hasInput -1
        // both switch it on. The engine's own result code is returned unchanged; -2 is what this
        // layer gives when Init throws.
        try { return E.Init(audioOutputSampleRate, hasInput != 0, openglRenderTextureCoord != 0); }
        catch (Exception e) { Fail(nameof(vmr_Init), e); return -2; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_Cleanup()
    {
        try { E.Cleanup(); }
        catch (Exception e) { Fail(nameof(vmr_Cleanup), e); }
    }

    // ---- link, play and status

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_SetProfile(byte* profile)
    {
        try
        {
            // Copies the host's text into a managed string, so the engine does not depend on the
            // profile pointer after the call.
            var text = Utf8.Read(profile);
            // A null result stops here with a log line, and the engine's SetProfile is not
            // reached.
            if (text is null) { VmrLog.Error("vmr_SetProfile: no profile text"); return; }
            E.SetProfile(text);
        }
        catch (Exception e) { Fail(nameof(vmr_SetProfile), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_RequestConnect(byte* address, int port)
    {
        // Unlike vmr_SetProfile, missing text does not end the call: null becomes an empty string
        // and the request still reaches the engine, which decides what to do with it. The port is
        // passed on unchanged.
        try { E.RequestConnect(Utf8.Read(address) ?? "", port); }
        catch (Exception e) { Fail(nameof(vmr_RequestConnect), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_RequestDisconnect()
    {
        try { E.RequestDisconnect(); }
        catch (Exception e) { Fail(nameof(vmr_RequestDisconnect), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_RequestPlay()
    {
        try { E.RequestPlay(); }
        catch (Exception e) { Fail(nameof(vmr_RequestPlay), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_RequestStop()
    {
        try { E.RequestStop(); }
        catch (Exception e) { Fail(nameof(vmr_RequestStop), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_SetBitrate(int minBps, int startBps, int maxBps)
    {
        // The three rates are passed in the order minimum, start, maximum. All are plain ints, so
        // swapped arguments would still compile.
        try { E.SetBitrate(minBps, startBps, maxBps); }
        catch (Exception e) { Fail(nameof(vmr_SetBitrate), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int vmr_IsConnected()
    {
        // Zero means either "not connected" or "the check threw"; only the log tells them apart.
        // The other status queries below follow the same rule.
        try { return E.IsConnected ? 1 : 0; }
        catch (Exception e) { Fail(nameof(vmr_IsConnected), e); return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int vmr_IsPlaying()
    {
        try { return E.IsPlaying ? 1 : 0; }
        catch (Exception e) { Fail(nameof(vmr_IsPlaying), e); return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int vmr_IsVolumetric()
    {
        try { return E.IsVolumetric ? 1 : 0; }
        catch (Exception e) { Fail(nameof(vmr_IsVolumetric), e); return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int vmr_IsTransparent()
    {
        try { return E.IsTransparent ? 1 : 0; }
        catch (Exception e) { Fail(nameof(vmr_IsTransparent), e); return 0; }
    }

    // ---- messages and user data

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int vmr_CheckMessageQueue(nint* source, byte** data, int* length)
    {
        try
        {
            // All three outputs are required, since a message is of no use without its source or
            // length. Checking before the peek keeps a null pointer from being written through,
            // which a catch block could not be relied on to handle.
            if (source == null || data == null || length == null)
            {
                VmrLog.Error("vmr_CheckMessageQueue: null output pointer");
                return 0;
            }
            // Peeking and removing are separate calls: the host reads the message through the
            // returned pointer and then calls vmr_RemoveFirstMessageFromQueue, or the next check
            // meets the same message again. The outputs are written only after a successful peek,
            // so on 0 they keep their old contents.
            if (!E.Messages.TryPeek(out var s, out var d, out var n)) return 0;
            *source = s; *data = d; *length = n;
            return 1;
        }
        catch (Exception e) { Fail(nameof(vmr_CheckMessageQueue), e); return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_RemoveFirstMessageFromQueue()
    {
        // Meant to follow a vmr_CheckMessageQueue that returned 1, once the host has finished with
        // the data pointer it was given.
        try { E.Messages.RemoveFirst(); }
        catch (Exception e) { Fail(nameof(vmr_RemoveFirstMessageFromQueue), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_SendUserData(byte* data, int length)
    {
        try
        {
            // The length check comes before the span is built because the span constructor throws
            // on a negative length. A length of 0 is turned away too, so an empty message is
            // logged and not sent.
            if (data == null || length <= 0) { VmrLog.Error($"vmr_SendUserData: no data (length {length})"); return; }
            // The span is a view of the host's memory, not a copy, so the host must keep the
            // buffer valid and unchanged until this call returns.
            E.SendUserData(new ReadOnlySpan<byte>(data, length));
        }
        catch (Exception e) { Fail(nameof(vmr_SendUserData), e); }
    }

    // ---- media

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_EnableNetworkTimeWarp(int enable)
    {
        try { E.NetworkTimeWarp = enable != 0; }
        catch (Exception e) { Fail(nameof(vmr_EnableNetworkTimeWarp), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_EnableProfiler(int enable, byte* dataFilename)
    {
        // A null file name is passed on as null, not replaced by an empty string as in
        // vmr_RequestConnect, so the engine can tell that no name was given.
        try { E.EnableProfiler(enable != 0, Utf8.Read(dataFilename)); }
        catch (Exception e) { Fail(nameof(vmr_EnableProfiler), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int vmr_GetAudioData(float* buffer, int length, int channels)
    {
        // The host owns the buffer and the engine writes into it directly. Length and channels
        // must describe its real size, since a raw pointer carries no bounds.
        try { return E.GetAudioData(buffer, length, channels) ? 1 : 0; }
        catch (Exception e) { Fail(nameof(vmr_GetAudioData), e); return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int vmr_GetVideoRenderTargetTexture(nint* texture, int* width, int* height)
    {
        try
        {
            // A missing pointer gives 0 without a log line, unlike in vmr_CheckMessageQueue, so
            // here it looks the same to the host as having no texture.
            if (texture == null || width == null || height == null) return 0;
            if (!E.Render.TryGetVideoTexture(out var handle, out var w, out var h)) return 0;
            *texture = handle; *width = w; *height = h;
            return 1;
        }
        catch (Exception e) { Fail(nameof(vmr_GetVideoRenderTargetTexture), e); return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static uint vmr_GetOffscreenFramebufferTexture()
    {
        try { return E.Render.OffscreenTextureName; }
        catch (Exception e) { Fail(nameof(vmr_GetOffscreenFramebufferTexture), e); return 0; }
    }

    // ---- camera

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_SetCameraPose(VmrVector3D position, VmrVector4D rotation, int* viewNumber)
    {
        try
        {
            // The pose is set even when viewNumber is null; the pointer only decides whether the
            // host learns the number the engine returned for this pose.
            var n = E.SetCameraPose(position.ToVector3(), rotation.ToQuaternion());
            if (viewNumber != null) *viewNumber = n;
        }
        catch (Exception e) { Fail(nameof(vmr_SetCameraPose), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_SetCameraProjection(float left, float top, float right, float bottom)
    {
        // The order is left, top, right, bottom. Many projection helpers take left, right, bottom,
        // top instead, and as all four are floats the compiler would not notice a mix-up.
        try { E.Render.SetProjection(left, top, right, bottom); }
        catch (Exception e) { Fail(nameof(vmr_SetCameraProjection), e); }
    }

    // ---- input

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_BeginPendInput(long* timestamp)
    {
        try
        {
            // Starts a batch of input: begin, then any number of vmr_PendInput calls, then
            // vmr_SendPendingInputs, which takes a timestamp of the same type as the one given out
            // here. The batch begins even when the host passes null and so does not get the value.
            var ts = E.BeginPendInput();
            if (timestamp != null) *timestamp = ts;
        }
        catch (Exception e) { Fail(nameof(vmr_BeginPendInput), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_PendInputState(byte device, byte control, byte state)
    {
        // Adds to the pending set only; handing it over for sending is left to
        // vmr_SendPendingInputs. The other vmr_PendInput methods work the same way and differ in
        // the kind of value they add.
        try { E.PendingInput.AddState(device, control, state); }
        catch (Exception e) { Fail(nameof(vmr_PendInputState), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_PendInputByteAxis(byte device, byte control, byte axis)
    {
        // Takes the axis as a whole byte, 0 to 255, and passes it on unscaled, while
        // vmr_PendInputAxis takes a float. The two go to different Add methods and are not
        // interchangeable.
        try { E.PendingInput.AddByteAxis(device, control, axis); }
        catch (Exception e) { Fail(nameof(vmr_PendInputByteAxis), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_PendInputAxis(byte device, byte control, float axis)
    {
        try { E.PendingInput.AddAxis(device, control, axis); }
        catch (Exception e) { Fail(nameof(vmr_PendInputAxis), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_PendInputAxis2D(byte device, byte control, VmrVector2D axis2D)
    {
        try { E.PendingInput.AddAxis2D(device, control, axis2D.ToVector2()); }
        catch (Exception e) { Fail(nameof(vmr_PendInputAxis2D), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_PendInputPose(byte device, byte control, VmrVector3D position, VmrVector4D rotation)
    {
        try { E.PendingInput.AddPose(device, control, position.ToVector3(), rotation.ToQuaternion()); }
        catch (Exception e) { Fail(nameof(vmr_PendInputPose), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_PendInputTouch2D(byte device, byte control, VmrVector2D position, byte state, int active)
    {
        // State and active are separate values: state is passed through as a byte, while active is
        // reduced to true or false.
        try { E.PendingInput.AddTouch(device, control, position.ToVector2(), state, active != 0); }
        catch (Exception e) { Fail(nameof(vmr_PendInputTouch2D), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_SendPendingInputs(long timestamp)
    {
        try { E.SendPendingInputs(timestamp); }
        catch (Exception e) { Fail(nameof(vmr_SendPendingInputs), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int vmr_GetInputState(byte device, byte control, byte* state)
    {
        try
        {
            // Reads ReceivedInput, the incoming side, so values the host has pended itself are not
            // looked up here. The return value says whether there is a state at all: 1 with a
            // state of 0 is a real reading, while 0 leaves the output untouched.
            if (!E.ReceivedInput.TryGetState(device, control, out var s)) return 0;
            // The output is optional, so a host can pass null just to ask whether a state exists.
            if (state != null) *state = s;
            return 1;
        }
        catch (Exception e) { Fail(nameof(vmr_GetInputState), e); return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int vmr_GetInputVibration(byte device, byte control, float* frequency, float* amplitude)
    {
        try
        {
            if (!E.ReceivedInput.TryGetVibration(device, control, out var f, out var a)) return 0;
            // Each output is checked on its own, so a host that wants only the amplitude can pass
            // null for the frequency and still get 1.
            if (frequency != null) *frequency = f;
            if (amplitude != null) *amplitude = a;
            return 1;
        }
        catch (Exception e) { Fail(nameof(vmr_GetInputVibration), e); return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int vmr_GetInputRaycastHit(byte device, byte control, VmrVector3D* origin, VmrVector3D* hitPosition, VmrVector3D* hitNormal)
    {
        try
        {
            // Origin, position and normal come from one hit object fetched by a single lookup, so
            // the values written below belong together.
            if (!E.ReceivedInput.TryGetPointerHit(device, control, out var hit)) return 0;
            if (origin != null) *origin = new VmrVector3D(hit.Origin);
            if (hitPosition != null) *hitPosition = new VmrVector3D(hit.HitPosition);
            if (hitNormal != null) *hitNormal = new VmrVector3D(hit.HitNormal);
            return 1;
        }
        catch (Exception e) { Fail(nameof(vmr_GetInputRaycastHit), e); return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_UpdateInputFrame()
    {
        try { E.ReceivedInput.UpdateFrame(); }
        catch (Exception e) { Fail(nameof(vmr_UpdateInputFrame), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_ClearInput()
    {
        // Clears what was received; the pending set is not addressed by this call.
        try { E.ReceivedInput.Clear(); }
        catch (Exception e) { Fail(nameof(vmr_ClearInput), e); }
    }

    // ---- render-thread routines: each entry point returns the routine's address

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static nint vmr_PrepareRender_RenderThread_Func() => (nint)(delegate* unmanaged[Cdecl]<int, void>)&RenderRoutines.PrepareRender;

    /// <summary>
    /// Calling this getter draws nothing: it returns the address of the routine, which the host
    /// then calls with one int, using the cdecl convention. The getters have no try block because
    /// taking an address runs no engine code.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static nint vmr_PreRenderVideoFrame_RenderThread_Func() => (nint)(delegate* unmanaged[Cdecl]<int, void>)&RenderRoutines.PreRenderVideoFrame;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static nint vmr_RenderVideoFrame_RenderThread_Func() => (nint)(delegate* unmanaged[Cdecl]<int, void>)&RenderRoutines.RenderVideoFrame;

    /// <summary>
    /// This routine takes an int and a pointer-sized value, while the other render routines take a
    /// single int. The host must call it through a matching two-argument signature, since the
    /// returned nint carries no type to check against.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static nint vmr_RenderVolume_RenderThread_Func() => (nint)(delegate* unmanaged[Cdecl]<int, nint, void>)&RenderRoutines.RenderVolume;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static nint vmr_EndOfRenderFrame_RenderThread_Func() => (nint)(delegate* unmanaged[Cdecl]<int, void>)&RenderRoutines.EndOfRenderFrame;

    /// <summary>
    /// The routine's only parameter is an int, so the host cannot pass the opacity as a float
    /// argument.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static nint vmr_SetOpacity_RenderThread_Func() => (nint)(delegate* unmanaged[Cdecl]<int, void>)&RenderRoutines.SetOpacity;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static nint vmr_SetRenderAspect_RenderThread_Func() => (nint)(delegate* unmanaged[Cdecl]<int, void>)&RenderRoutines.SetRenderAspect;
}
