/*
 * Replaces the native engine in client tests by handing out addresses of unmanaged functions.
 * Install resets the static state and registers Lookup, which resolves names through Exports; a
 * call through such an address lands in a private method that logs itself and, where it has an
 * answer, takes it from the scripts. Render routines sit in a second table, Routines, reached
 * through getter entry points. The test and the client share this state, so Gate guards the log,
 * queues and input tables. Script after Install and read the log before disposing, since both wipe
 * everything.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Velmora.Game;

namespace Velmora.Client.Tests.Fakes;

/// <summary>
/// A scripted streaming engine registered under the library name "vmr". Every entry point is a
/// real <c>[UnmanagedCallersOnly]</c> function that records its call with its arguments.
///
/// <para>Use: <c>using var vmr = FakeVmr.Install();</c> (optionally naming entry points to leave
/// out) inside a test of <see cref="VMRClientCollection"/>. Install clears the recorded calls and
/// every script (registering changes the registry's generation, so the plugin binds anew); disposing unregisters "vmr" and frees queued
/// messages.</para>
///
/// <para>Recording: <see cref="Calls"/> in call order; <see cref="CallsTo"/> by name. Arguments
/// are boxed native values: <c>int</c> (booleans arrive as 0/1 ints), <c>byte</c>, <c>float</c>,
/// <c>long</c>, <c>IntPtr</c>, <see cref="VMRVector2D"/>/<see cref="VMRVector3D"/>/<see cref="VMRVector4D"/>,
/// <c>string</c> for UTF-8 text (null for a null pointer) and <c>byte[]</c> for user data. Calls of
/// the seven <c>vmr_*_RenderThread_Func</c> getters are recorded under their names; the render
/// routines they hand out record "render:{Routine}" with the event value (and the data pointer
/// for RenderVolume): "render:PrepareRender", "render:PreRenderVideoFrame", "render:RenderVideoFrame",
/// "render:RenderVolume", "render:EndOfRenderFrame", "render:SetOpacity", "render:SetRenderAspect".
/// <see cref="RoutineAddress"/> gives a routine's address, to match plugin events recorded by the
/// null device. <see cref="EngineCalls"/> leaves out the getters, the queue polling and the routines;
/// <see cref="RenderCalls"/> is the routines alone.</para>
///
/// <para>Scripts: <see cref="InitResult"/>; the four status answers; <see cref="Audio"/>;
/// <see cref="NextViewNumber"/> (written by vmr_SetCameraPose, then incremented);
/// <see cref="NextPendTimestamp"/> (written by vmr_BeginPendInput, then incremented);
/// <see cref="SetInputState"/>, <see cref="SetInputVibration"/>, <see cref="SetInputRaycastHit"/>
/// (null: the engine holds none; a value stays until replaced); <see cref="QueueMessage"/>, whose
/// bytes stay valid until vmr_RemoveFirstMessageFromQueue removes the message.</para>
///
/// <para>Multicast: <see cref="MulticastStartupResult"/>; <see cref="MulticastIPv6InterfacesJson"/>
/// (written into the caller's buffer by vmr_MulticastEnumerateIPv6Interfaces, which records the
/// buffer's size and first byte); <see cref="QueueMulticastMessage"/> (a queue of its own, read by
/// vmr_MulticastCheckMessageQueue); <see cref="NextMulticastPendTimestamp"/>;
/// <see cref="SetMulticastInput"/> (a member's receive time stamp, byte values and poses).</para>
/// </summary>
public static unsafe class FakeVmr
{
    /// <summary>
    /// Record equality compares the Args array by reference, so two calls with the same arguments
    /// are not equal. Compare Name and the elements of Args instead.
    /// </summary>
    public sealed record Call(string Name, params object?[] Args)
    {
        /// <summary>
        /// Byte arrays print as hex and nulls as the word null: user data of bytes 1 and 255 with
        /// length 2 gives "vmr_SendUserData(01FF, 2)".
        /// </summary>
        public override string ToString() => $"{Name}({string.Join(", ", Args.Select(a => a is byte[] b ? Convert.ToHexString(b) : a?.ToString() ?? "null"))})";
    }

    /// <summary>Fills <paramref name="samples"/> (frames × channels); returns whether it wrote audio.</summary>
    public delegate bool AudioProvider(Span<float> samples, int channels);

    /// <summary>
    /// Held for every access to the log, the message queues and the input tables. The plain result
    /// properties are read without it; the counters that entry points increment are bumped under
    /// it.
    /// </summary>
    private static readonly Lock Gate = new();
    private static readonly List<Call> CallLog = new();
    /// <summary>
    /// Each entry owns a block of native memory, allocated when queued and freed when the client
    /// removes the message or the fake is reset. A zero bytes pointer marks an unreadable message.
    /// </summary>
    private static readonly Queue<(IntPtr source, IntPtr bytes, int length)> Messages = new();
    /// <summary>
    /// Keyed by device and control, as are the two tables below. A missing key means the engine
    /// holds nothing, which is different from a stored zero.
    /// </summary>
    private static readonly Dictionary<(byte, byte), byte> States = new();
    private static readonly Dictionary<(byte, byte), (float f, float a)> Vibrations = new();
    private static readonly Dictionary<(byte, byte), (VMRVector3D o, VMRVector3D p, VMRVector3D n)> RaycastHits = new();
    /// <summary>
    /// Names that Lookup answers with a null address. They stay in Exports, so EntryPoints still
    /// lists them.
    /// </summary>
    private static readonly HashSet<string> Omitted = new();
    private static readonly Queue<(IntPtr bytes, int length)> MulticastMessages = new();
    private static readonly Dictionary<string, MulticastInput> MulticastInputs = new();
    /// <summary>
    /// Built once when the type is initialized and not changed afterwards, which is why Lookup can
    /// read it without the lock.
    /// </summary>
    private static readonly Dictionary<string, IntPtr> Exports = BuildExports();
    private static readonly Dictionary<string, IntPtr> Routines = BuildRoutines();

    /// <summary>The entry points the fake answers.</summary>
    public static IReadOnlyCollection<string> EntryPoints => Exports.Keys;

    /// <summary>
    /// Returned by vmr_Init as it stands; 0 after each reset.
    /// </summary>
    public static int InitResult { get; set; }
    /// <summary>
    /// The four status answers are independent of each other and of the requests: playing can be
    /// true while connected is false, if a test sets it so.
    /// </summary>
    public static bool IsConnectedResult { get; set; }
    public static bool IsPlayingResult { get; set; }
    public static bool IsVolumetricResult { get; set; }
    public static bool IsTransparentResult { get; set; }
    /// <summary>
    /// Called from vmr_GetAudioData on the caller's thread and outside Gate. While it is null the
    /// entry point answers 0 and leaves the buffer alone.
    /// </summary>
    public static AudioProvider? Audio { get; set; }
    /// <summary>
    /// The value the next call will hand out. Set to 10, it gives views 10, 11, 12 on three calls.
    /// </summary>
    public static int NextViewNumber { get; set; }
    public static long NextPendTimestamp { get; set; }
    public static int MulticastStartupResult { get; set; }
    /// <summary>
    /// An empty JSON list, the same default that a reset restores; keep the two in step.
    /// </summary>
    public static string MulticastIPv6InterfacesJson { get; set; } = "[]";
    public static long NextMulticastPendTimestamp { get; set; }

    /// <summary>What the fake engine holds for one multicast member.</summary>
    public sealed record MulticastInput(long RecvTimestamp, Dictionary<(byte, byte), byte> Bytes, Dictionary<(byte, byte), (VMRVector3D p, VMRVector4D r)> Poses);

    /// <summary>Registers the fake as "vmr" with fresh scripts; the named entry points are left out.</summary>
    public static IDisposable Install(params string[] omit)
    {
        // The reset must come before the names are added, because it empties Omitted as well.
        lock (Gate)
        {
            ResetLocked();
            foreach (var name in omit) Omitted.Add(name);
        }
        // Registered after the scripts are in place, so a lookup that follows at once already
        // respects the omitted names.
        NativeLibraries.Register(VMRClientPlugin.Name, Lookup);
        return new Registration();
    }

    /// <summary>
    /// Ends one installation. It holds no reference to scripts or calls, as these are static and
    /// belong to whichever installation is current.
    /// </summary>
    private sealed class Registration : IDisposable
    {
        /// <summary>
        /// Makes a second Dispose harmless: without it, a late repeat would unregister the fake
        /// that another test has installed since and wipe its scripts.
        /// </summary>
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            // Comes before the reset, so the name is gone before Omitted is emptied. The other way
            // round, a lookup in between could find an entry point the test had left out.
            NativeLibraries.Unregister(VMRClientPlugin.Name);
                lock (Gate) ResetLocked();
        }
    }

    /// <summary>
    /// The caller must hold Gate. Every piece of scripted state has to be put back here, because
    /// the fields are static and would otherwise carry over into the next test.
    /// </summary>
    private static void ResetLocked()
    {
        // Disposing passes through here too, so calls must be read while the fake is still
        // installed.
        CallLog.Clear();
        while (Messages.Count > 0) NativeMemory.Free((void*)Messages.Dequeue().bytes);
        States.Clear();
        Vibrations.Clear();
        RaycastHits.Clear();
        Omitted.Clear();
        // The defaults describe an engine that is neither connected nor playing and holds no input
        // or messages.
        InitResult = 0;
        IsConnectedResult = IsPlayingResult = IsVolumetricResult = IsTransparentResult = false;
        Audio = null;
        NextViewNumber = 0;
        NextPendTimestamp = 0;
        while (MulticastMessages.Count > 0) NativeMemory.Free((void*)MulticastMessages.Dequeue().bytes);
        MulticastInputs.Clear();
        MulticastStartupResult = 0;
        MulticastIPv6InterfacesJson = "[]";
        NextMulticastPendTimestamp = 0;
    }

    /// <summary>
    /// Called by the library registry with an entry point's name. A null address is the answer both
    /// for an omitted name and for an unknown one, so the client sees the two cases alike.
    /// </summary>
    private static IntPtr Lookup(string entryPoint)
    {
        lock (Gate)
        {
            if (Omitted.Contains(entryPoint)) return IntPtr.Zero;
        }
        return Exports.TryGetValue(entryPoint, out var address) ? address : IntPtr.Zero;
    }

    // ---- Recording ----

    public static IReadOnlyList<Call> Calls
    {
        // Copies the log under the lock, so a test can walk the result while other threads go on
        // recording. Later calls do not appear in a copy already taken.
        get { lock (Gate) return CallLog.ToArray(); }
    }

    /// <summary>
    /// Matches the whole name, case included. Render routines are found under their recorded form,
    /// such as "render:RenderVideoFrame".
    /// </summary>
    public static Call[] CallsTo(string name)
    {
        lock (Gate) return CallLog.Where(c => c.Name == name).ToArray();
    }

    /// <summary>
    /// The entry-point calls without the render-routine getters, the message-queue polling and
    /// the render routines' own calls (those are <see cref="RenderCalls"/>).
    /// </summary>
    public static Call[] EngineCalls()
    {
        lock (Gate)
        {
            // The last two names belong to the main queue. The multicast polling calls,
            // vmr_MulticastCheckMessageQueue and vmr_MulticastRemoveFirstMessageFromQueue, are not
            // filtered and do appear in the result.
            return CallLog.Where(c => !c.Name.EndsWith("_RenderThread_Func", StringComparison.Ordinal)
                                     && !c.Name.StartsWith("render:", StringComparison.Ordinal)
                                     && c.Name != "vmr_CheckMessageQueue" && c.Name != "vmr_RemoveFirstMessageFromQueue").ToArray();
        }
    }

    /// <summary>The calls of the render routines ("render:..."), in the order the render stream ran them.</summary>
    public static Call[] RenderCalls()
    {
        lock (Gate) return CallLog.Where(c => c.Name.StartsWith("render:", StringComparison.Ordinal)).ToArray();
    }

    /// <summary>
    /// Empties the log alone; scripts, counters and queued messages stay. Useful between the set-up
    /// of a test and the step it examines.
    /// </summary>
    public static void ClearCalls()
    {
        lock (Gate) CallLog.Clear();
    }

    /// <summary>Address of a render routine by its short name ("RenderVideoFrame", ...).</summary>
    public static IntPtr RoutineAddress(string routine) => Routines[routine];

    /// <summary>
    /// Entry points may be called from several threads, so the order of the log is the order in
    /// which they got the lock.
    /// </summary>
    private static void Record(string name, params object?[] args)
    {
        lock (Gate) CallLog.Add(new Call(name, args));
    }

    // ---- Scripts ----

    public static void QueueMessage(string json, IntPtr source = default) => QueueMessage(Encoding.UTF8.GetBytes(json), source);

    /// <summary>
    /// Copies the bytes into native memory, because the client reads them through a raw pointer
    /// after this method has returned, when the managed array could have been moved or collected.
    /// </summary>
    public static void QueueMessage(byte[] bytes, IntPtr source = default)
    {
        // At least one byte is allocated, so an empty message has a real pointer with length 0 and
        // cannot be confused with an unreadable one, whose pointer is null.
        var copy = (IntPtr)NativeMemory.Alloc((nuint)Math.Max(1, bytes.Length));
        Marshal.Copy(bytes, 0, copy, bytes.Length);
        // The queue takes ownership of the copy here; from now on removal or a reset frees it.
        lock (Gate) Messages.Enqueue((source, copy, bytes.Length));
    }

    /// <summary>A message whose data pointer is null while its count says <paramref name="length"/> bytes (a broken engine).</summary>
    public static void QueueUnreadableMessage(int length)
    {
        // Nothing is allocated, so removal must skip this entry. A reset passes its null pointer
        // to NativeMemory.Free, which does nothing with it.
        lock (Gate) Messages.Enqueue((IntPtr.Zero, IntPtr.Zero, length));
    }

    /// <summary>
    /// Counts a message the client has looked at but not yet removed, so a test can tell whether
    /// the client finished with it.
    /// </summary>
    public static int QueuedMessageCount
    {
        get { lock (Gate) return Messages.Count; }
    }

    public static void SetInputState(byte device, byte control, byte? state)
    {
        lock (Gate)
        {
            // Zero is a real value here: a state of 0 makes vmr_GetInputState answer 1 and write
            // 0, while null removes the entry and makes it answer 0.
            if (state is { } s) States[(device, control)] = s;
            else States.Remove((device, control));
        }
    }

    /// <summary>
    /// The pair stays until replaced or set to null; reading it does not use it up, so the client
    /// gets the same vibration on each poll.
    /// </summary>
    public static void SetInputVibration(byte device, byte control, (float frequency, float amplitude)? vibration)
    {
        lock (Gate)
        {
            if (vibration is { } v) Vibrations[(device, control)] = v;
            else Vibrations.Remove((device, control));
        }
    }

    /// <summary>
    /// Null takes the entry away, after which vmr_GetInputRaycastHit answers 0 and fills its
    /// outputs with NaN.
    /// </summary>
    public static void SetInputRaycastHit(byte device, byte control, (VMRVector3D origin, VMRVector3D hitPosition, VMRVector3D hitNormal)? hit)
    {
        lock (Gate)
        {
            if (hit is { } h) RaycastHits[(device, control)] = h;
            else RaycastHits.Remove((device, control));
        }
    }

    public static void QueueMulticastMessage(string json) => QueueMulticastMessage(Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Works like QueueMessage on a separate queue, but takes no source, since the multicast check
    /// reports a null one.
    /// </summary>
    public static void QueueMulticastMessage(byte[] bytes)
    {
        var copy = (IntPtr)NativeMemory.Alloc((nuint)Math.Max(1, bytes.Length));
        Marshal.Copy(bytes, 0, copy, bytes.Length);
        // This is the one place that fills the multicast queue, so each of its entries has a
        // non-null pointer.
        lock (Gate) MulticastMessages.Enqueue((copy, bytes.Length));
    }

    public static int QueuedMulticastMessageCount
    {
        get { lock (Gate) return MulticastMessages.Count; }
    }

    /// <summary>Sets what the engine holds for <paramref name="member"/>; null: nothing.</summary>
    public static void SetMulticastInput(string member, MulticastInput? input)
    {
        // The member name must match exactly, case included, what the client passes. The object is
        // stored as given, without a copy.
        lock (Gate)
        {
            if (input is null) MulticastInputs.Remove(member);
            else MulticastInputs[member] = input;
        }
    }

    // ---- Exports ----

    private static string? Text(byte* text) => text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);

    /// <summary>
    /// Maps each exported name to its function's address. The compiler checks each cast against the
    /// method's signature but not the name against the method, so a wrong key would bind the wrong
    /// function. A new entry point needs its method, a line here and a place in VmrEntryPoints.All,
    /// which EntryPointListTests compares with these keys.
    /// </summary>
    private static Dictionary<string, IntPtr> BuildExports() => new()
    {
        ["vmr_InitPlatform"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&InitPlatform,
        ["vmr_InitJNI"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&InitJNI,
        ["vmr_Init"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, int, int, int>)&Init,
        ["vmr_Cleanup"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&Cleanup,
        ["vmr_SetProfile"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte*, void>)&SetProfile,
        ["vmr_RequestConnect"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte*, int, void>)&RequestConnect,
        ["vmr_RequestDisconnect"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&RequestDisconnect,
        ["vmr_RequestPlay"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&RequestPlay,
        ["vmr_RequestStop"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&RequestStop,
        ["vmr_SetBitrate"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, int, int, void>)&SetBitrate,
        ["vmr_IsConnected"] = (IntPtr)(delegate* unmanaged[Cdecl]<int>)&IsConnected,
        ["vmr_IsPlaying"] = (IntPtr)(delegate* unmanaged[Cdecl]<int>)&IsPlaying,
        ["vmr_IsVolumetric"] = (IntPtr)(delegate* unmanaged[Cdecl]<int>)&IsVolumetric,
        ["vmr_IsTransparent"] = (IntPtr)(delegate* unmanaged[Cdecl]<int>)&IsTransparent,
        ["vmr_CheckMessageQueue"] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr*, IntPtr*, int*, int>)&CheckMessageQueue,
        ["vmr_RemoveFirstMessageFromQueue"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&RemoveFirstMessageFromQueue,
        ["vmr_SendUserData"] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, void>)&SendUserData,
        ["vmr_EnableNetworkTimeWarp"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&EnableNetworkTimeWarp,
        ["vmr_EnableProfiler"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, byte*, void>)&EnableProfiler,
        ["vmr_GetAudioData"] = (IntPtr)(delegate* unmanaged[Cdecl]<float*, int, int, int>)&GetAudioData,
        ["vmr_GetVideoRenderTargetTexture"] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr*, int*, int*, int>)&GetVideoRenderTargetTexture,
        ["vmr_GetOffscreenFramebufferTexture"] = (IntPtr)(delegate* unmanaged[Cdecl]<uint>)&GetOffscreenFramebufferTexture,
        ["vmr_SetCameraPose"] = (IntPtr)(delegate* unmanaged[Cdecl]<VMRVector3D, VMRVector4D, int*, void>)&SetCameraPose,
        ["vmr_SetCameraProjection"] = (IntPtr)(delegate* unmanaged[Cdecl]<float, float, float, float, void>)&SetCameraProjection,
        ["vmr_BeginPendInput"] = (IntPtr)(delegate* unmanaged[Cdecl]<long*, void>)&BeginPendInput,
        ["vmr_PendInputState"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte, byte, byte, void>)&PendInputState,
        ["vmr_PendInputByteAxis"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte, byte, byte, void>)&PendInputByteAxis,
        ["vmr_PendInputAxis"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte, byte, float, void>)&PendInputAxis,
        ["vmr_PendInputAxis2D"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte, byte, VMRVector2D, void>)&PendInputAxis2D,
        ["vmr_PendInputPose"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte, byte, VMRVector3D, VMRVector4D, void>)&PendInputPose,
        ["vmr_PendInputTouch2D"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte, byte, VMRVector2D, byte, int, void>)&PendInputTouch2D,
        ["vmr_SendPendingInputs"] = (IntPtr)(delegate* unmanaged[Cdecl]<long, void>)&SendPendingInputs,
        ["vmr_GetInputState"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte, byte, byte*, int>)&GetInputState,
        ["vmr_GetInputVibration"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte, byte, float*, float*, int>)&GetInputVibration,
        ["vmr_GetInputRaycastHit"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte, byte, VMRVector3D*, VMRVector3D*, VMRVector3D*, int>)&GetInputRaycastHit,
        ["vmr_UpdateInputFrame"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&UpdateInputFrame,
        ["vmr_ClearInput"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&ClearInput,
        ["vmr_PrepareRender_RenderThread_Func"] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr>)&GetPrepareRender,
        ["vmr_PreRenderVideoFrame_RenderThread_Func"] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr>)&GetPreRenderVideoFrame,
        ["vmr_RenderVideoFrame_RenderThread_Func"] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr>)&GetRenderVideoFrame,
        ["vmr_RenderVolume_RenderThread_Func"] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr>)&GetRenderVolume,
        ["vmr_EndOfRenderFrame_RenderThread_Func"] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr>)&GetEndOfRenderFrame,
        ["vmr_SetOpacity_RenderThread_Func"] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr>)&GetSetOpacity,
        ["vmr_SetRenderAspect_RenderThread_Func"] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr>)&GetSetRenderAspect,
        ["vmr_MulticastEnumerateIPv6Interfaces"] = (IntPtr)(delegate* unmanaged[Cdecl]<NativeStringBuffer*, void>)&MulticastEnumerateIPv6Interfaces,
        ["vmr_MulticastStartup"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte*, int, byte*, int>)&MulticastStartup,
        ["vmr_MulticastShutdown"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&MulticastShutdown,
        ["vmr_MulticastUpdate"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&MulticastUpdate,
        ["vmr_MulticastCheckMessageQueue"] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr*, IntPtr*, int*, int>)&MulticastCheckMessageQueue,
        ["vmr_MulticastRemoveFirstMessageFromQueue"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&MulticastRemoveFirstMessageFromQueue,
        ["vmr_MulticastJoin"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&MulticastJoin,
        ["vmr_MulticastLeave"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&MulticastLeave,
        ["vmr_MulticastSetSubgroup"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte, void>)&MulticastSetSubgroup,
        ["vmr_MulticastBeginPendInput"] = (IntPtr)(delegate* unmanaged[Cdecl]<long>)&MulticastBeginPendInput,
        ["vmr_MulticastPendInputByteStream"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte, byte, byte, void>)&MulticastPendInputByteStream,
        ["vmr_MulticastPendInputPose"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte, byte, VMRVector3D, VMRVector4D, void>)&MulticastPendInputPose,
        ["vmr_MulticastSendPendingInputs"] = (IntPtr)(delegate* unmanaged[Cdecl]<long, void>)&MulticastSendPendingInputs,
        ["vmr_MulticastGetInputRecvTimestamp"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte*, long>)&MulticastGetInputRecvTimestamp,
        ["vmr_MulticastGetInputByteStream"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte*, byte, byte, byte*, int>)&MulticastGetInputByteStream,
        ["vmr_MulticastGetInputPose"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte*, byte, byte, VMRVector3D*, VMRVector4D*, int>)&MulticastGetInputPose,
    };

    /// <summary>
    /// Short names for the routines the getters hand out. RenderVolume is the one with a data
    /// pointer beside the event value. An unknown name makes RoutineAddress throw.
    /// </summary>
    private static Dictionary<string, IntPtr> BuildRoutines() => new()
    {
        ["PrepareRender"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&PrepareRenderRoutine,
        ["PreRenderVideoFrame"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&PreRenderVideoFrameRoutine,
        ["RenderVideoFrame"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&RenderVideoFrameRoutine,
        ["RenderVolume"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, IntPtr, void>)&RenderVolumeRoutine,
        ["EndOfRenderFrame"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&EndOfRenderFrameRoutine,
        ["SetOpacity"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&SetOpacityRoutine,
        ["SetRenderAspect"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&SetRenderAspectRoutine,
    };

    /// <summary>
    /// C# forbids calling such methods directly from managed code, so they are reached through the
    /// addresses in Exports. Their parameters must be blittable, which is why flags are ints here
    /// and not bools.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void InitPlatform() => Record("vmr_InitPlatform");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void InitJNI() => Record("vmr_InitJNI");

    /// <summary>
    /// The call is logged before the answer is given, so a test that scripts a failing result still
    /// sees the arguments.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Init(int sampleRate, int hasInput, int openglCoord)
    {
        Record("vmr_Init", sampleRate, hasInput, openglCoord);
        return InitResult;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Cleanup() => Record("vmr_Cleanup");
    /// <summary>
    /// A null pointer is logged as one null argument, so Args still has one element.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void SetProfile(byte* profile) => Record("vmr_SetProfile", Text(profile));
    /// <summary>
    /// Logs the request and changes nothing else: vmr_IsConnected goes on giving the scripted
    /// answer until the test sets IsConnectedResult. The other requests behave the same way.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void RequestConnect(byte* address, int port) => Record("vmr_RequestConnect", Text(address), port);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void RequestDisconnect() => Record("vmr_RequestDisconnect");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void RequestPlay() => Record("vmr_RequestPlay");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void RequestStop() => Record("vmr_RequestStop");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void SetBitrate(int min, int start, int max) => Record("vmr_SetBitrate", min, start, max);

    /// <summary>
    /// Each poll is logged, so these status calls also appear in EngineCalls between the calls a
    /// test is looking for.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsConnected() { Record("vmr_IsConnected"); return IsConnectedResult ? 1 : 0; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsPlaying() { Record("vmr_IsPlaying"); return IsPlayingResult ? 1 : 0; }

    // Any non-zero value means true: answer 7 rather than 1 so that callers are seen to accept it.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsVolumetric() { Record("vmr_IsVolumetric"); return IsVolumetricResult ? 7 : 0; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsTransparent() { Record("vmr_IsTransparent"); return IsTransparentResult ? 7 : 0; }

    /// <summary>
    /// Shows the first message without taking it out, so repeated calls give the same one until
    /// vmr_RemoveFirstMessageFromQueue runs. With an empty queue it answers 0 and leaves the three
    /// outputs untouched.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CheckMessageQueue(IntPtr* source, IntPtr* data, int* length)
    {
        lock (Gate)
        {
            // Logged directly rather than through Record, since Gate is already held; the log
            // entry and the look at the queue form one step.
            CallLog.Add(new Call("vmr_CheckMessageQueue"));
            if (Messages.Count == 0) return 0;
            var head = Messages.Peek();
            *source = head.source;
            *data = head.bytes;
            *length = head.length;
            return 1;
        }
    }

    /// <summary>
    /// Ends the life of the pointer the check handed out, so the client must have copied or parsed
    /// the bytes before calling this.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void RemoveFirstMessageFromQueue()
    {
        lock (Gate)
        {
            CallLog.Add(new Call("vmr_RemoveFirstMessageFromQueue"));
            // Removing from an empty queue is logged and otherwise ignored.
            if (Messages.Count == 0) return;
            var head = Messages.Dequeue();
            // An unreadable message has a length but no memory, so overwriting it would write
            // through a null pointer.
            if (head.bytes == IntPtr.Zero) return;
            // Overwrite before freeing, so that a reader of removed bytes sees garbage in tests.
            new Span<byte>((void*)head.bytes, head.length).Fill(0xEE);
            NativeMemory.Free((void*)head.bytes);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void SendUserData(IntPtr data, int length)
    {
        // The buffer belongs to the caller, so its content is copied now for the test to inspect
        // later. A negative length gives an empty array instead of an exception.
        var copy = new byte[Math.Max(0, length)];
        if (data != IntPtr.Zero && length > 0) Marshal.Copy(data, copy, 0, length);
        // The length is logged as received, apart from the copy: a null pointer with length 4 is
        // logged as four zero bytes and 4, and a length of -1 as an empty array and -1.
        Record("vmr_SendUserData", copy, length);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void EnableNetworkTimeWarp(int enable) => Record("vmr_EnableNetworkTimeWarp", enable);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void EnableProfiler(int enable, byte* file) => Record("vmr_EnableProfiler", enable, Text(file));

    /// <summary>
    /// Length counts samples per channel, so the buffer must have room for length × channels
    /// floats: 512 with 2 channels is a span of 1024.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetAudioData(float* buffer, int length, int channels)
    {
        Record("vmr_GetAudioData", length, channels);
        // Read once into a local, so a test that clears Audio at this moment cannot turn the call
        // below into a null reference.
        var provider = Audio;
        if (provider is null) return 0;
        try
        {
            // An exception from the provider becomes the answer 0. A failed assertion inside a
            // provider is swallowed the same way, so providers should store what they see and let
            // the test assert it.
            return provider(new Span<float>(buffer, length * channels), channels) ? 1 : 0;
        }
        catch
        {
            // Nothing may unwind through a native frame.
            return 0;
        }
    }

    /// <summary>
    /// Answers 0 on each call and writes none of the outputs, so a caller must not read them.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetVideoRenderTargetTexture(IntPtr* texture, int* width, int* height)
    {
        Record("vmr_GetVideoRenderTargetTexture");
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static uint GetOffscreenFramebufferTexture() { Record("vmr_GetOffscreenFramebufferTexture"); return 0; }

    /// <summary>
    /// Hands out the view number the client will refer to this pose by. The number is logged as the
    /// third argument, so a test can match it with the event values of later render calls.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void SetCameraPose(VMRVector3D position, VMRVector4D rotation, int* viewNumber)
    {
        int view;
        // The increment is under the lock so that two threads cannot be given the same number.
        lock (Gate) view = NextViewNumber++;
        *viewNumber = view;
        Record("vmr_SetCameraPose", position, rotation, view);
    }

    /// <summary>
    /// The arguments are logged in the order left, top, right, bottom.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void SetCameraProjection(float left, float top, float right, float bottom) => Record("vmr_SetCameraProjection", left, top, right, bottom);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void BeginPendInput(long* timestamp)
    {
        long t;
        // Takes the current value and then moves on: with NextPendTimestamp at 100, this call
        // gives 100 and the next one 101.
        lock (Gate) t = NextPendTimestamp++;
        // Logs what the caller passed in, so it must run before the new stamp overwrites it. The
        // stamp given out shows up later, as the argument of vmr_SendPendingInputs.
        Record("vmr_BeginPendInput", *timestamp);
        *timestamp = t;
    }

    /// <summary>
    /// Pended input is logged but not stored: vmr_GetInputState and its relatives answer from the
    /// scripts and do not echo what the client sent.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void PendInputState(byte d, byte c, byte s) => Record("vmr_PendInputState", d, c, s);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void PendInputByteAxis(byte d, byte c, byte a) => Record("vmr_PendInputByteAxis", d, c, a);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void PendInputAxis(byte d, byte c, float a) => Record("vmr_PendInputAxis", d, c, a);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void PendInputAxis2D(byte d, byte c, VMRVector2D a) => Record("vmr_PendInputAxis2D", d, c, a);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void PendInputPose(byte d, byte c, VMRVector3D p, VMRVector4D r) => Record("vmr_PendInputPose", d, c, p, r);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void PendInputTouch2D(byte d, byte c, VMRVector2D p, byte s, int active) => Record("vmr_PendInputTouch2D", d, c, p, s, active);
    /// <summary>
    /// The stamp is logged without being checked against the one vmr_BeginPendInput gave out;
    /// comparing them is left to the test.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void SendPendingInputs(long timestamp) => Record("vmr_SendPendingInputs", timestamp);

    /// <summary>
    /// Answers 1 and writes the scripted value, or answers 0 and leaves the output as the caller
    /// had it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetInputState(byte d, byte c, byte* state)
    {
        Record("vmr_GetInputState", d, c);
        lock (Gate)
        {
            if (!States.TryGetValue((d, c), out var s)) return 0;
            *state = s;
            return 1;
        }
    }

    /// <summary>
    /// Without a scripted pair it answers 0 and touches neither output, so values the caller set
    /// beforehand remain.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetInputVibration(byte d, byte c, float* frequency, float* amplitude)
    {
        Record("vmr_GetInputVibration", d, c);
        lock (Gate)
        {
            if (!Vibrations.TryGetValue((d, c), out var v)) return 0;
            *frequency = v.f;
            *amplitude = v.a;
            return 1;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetInputRaycastHit(byte d, byte c, VMRVector3D* origin, VMRVector3D* position, VMRVector3D* normal)
    {
        Record("vmr_GetInputRaycastHit", d, c);
        lock (Gate)
        {
            // NaN spreads through later arithmetic, so a client that ignores the 0 answer and uses
            // these vectors gets results a test can notice.
            if (!RaycastHits.TryGetValue((d, c), out var h))
            {
                // An engine may scribble on its outputs even when it answers false.
                *origin = *position = *normal = new VMRVector3D(float.NaN, float.NaN, float.NaN);
                return 0;
            }
            *origin = h.o;
            *position = h.p;
            *normal = h.n;
            return 1;
        }
    }

    /// <summary>
    /// Neither this nor vmr_ClearInput alters the scripted input; a state set by a test is still
    /// there after both.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void UpdateInputFrame() => Record("vmr_UpdateInputFrame");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void ClearInput() => Record("vmr_ClearInput");

    /// <summary>
    /// The getters log themselves and return the same address that RoutineAddress gives the test,
    /// so the two can be compared. Handing out a routine does not run it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static IntPtr GetPrepareRender() { Record("vmr_PrepareRender_RenderThread_Func"); return Routines["PrepareRender"]; }
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static IntPtr GetPreRenderVideoFrame() { Record("vmr_PreRenderVideoFrame_RenderThread_Func"); return Routines["PreRenderVideoFrame"]; }
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static IntPtr GetRenderVideoFrame() { Record("vmr_RenderVideoFrame_RenderThread_Func"); return Routines["RenderVideoFrame"]; }
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static IntPtr GetRenderVolume() { Record("vmr_RenderVolume_RenderThread_Func"); return Routines["RenderVolume"]; }
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static IntPtr GetEndOfRenderFrame() { Record("vmr_EndOfRenderFrame_RenderThread_Func"); return Routines["EndOfRenderFrame"]; }
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static IntPtr GetSetOpacity() { Record("vmr_SetOpacity_RenderThread_Func"); return Routines["SetOpacity"]; }
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static IntPtr GetSetRenderAspect() { Record("vmr_SetRenderAspect_RenderThread_Func"); return Routines["SetRenderAspect"]; }

    /// <summary>
    /// The routines log the event value and draw nothing. They run when the render stream executes
    /// the plugin event, which may be later than the client's call that issued it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void PrepareRenderRoutine(int e) => Record("render:PrepareRender", e);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void PreRenderVideoFrameRoutine(int e) => Record("render:PreRenderVideoFrame", e);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void RenderVideoFrameRoutine(int e) => Record("render:RenderVideoFrame", e);
    /// <summary>
    /// The pointer is logged as a bare address and is not followed, so a test cannot learn from the
    /// log what it pointed to.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void RenderVolumeRoutine(int e, IntPtr data) => Record("render:RenderVolume", e, data);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void EndOfRenderFrameRoutine(int e) => Record("render:EndOfRenderFrame", e);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void SetOpacityRoutine(int e) => Record("render:SetOpacity", e);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void SetRenderAspectRoutine(int e) => Record("render:SetRenderAspect", e);

    // ---- Multicast ----

    [StructLayout(LayoutKind.Sequential)]
    private struct NativeStringBuffer
    {
        /// <summary>
        /// The entry point reads the caller's memory through this layout, pointer first and then
        /// size, so the field order and types must agree with the struct the client passes.
        /// </summary>
        public byte* buffer;
        public int size;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void MulticastEnumerateIPv6Interfaces(NativeStringBuffer* sb)
    {
        // The first byte is logged before the buffer is overwritten, so a test can see what the
        // client had put there.
        Record("vmr_MulticastEnumerateIPv6Interfaces", sb->size, sb->size > 0 ? sb->buffer[0] : (byte)0xFF);
        var bytes = Encoding.UTF8.GetBytes(MulticastIPv6InterfacesJson);
        // Keeps one byte back for the terminator: 20 bytes of JSON in a buffer of 16 are cut to 15
        // and followed by a zero. The cut is not reported to the caller.
        var n = Math.Min(bytes.Length, sb->size - 1);
        bytes.AsSpan(0, n).CopyTo(new Span<byte>(sb->buffer, sb->size));
        sb->buffer[n] = 0;
    }

    /// <summary>
    /// Both texts are logged as UTF-8 strings, or as null for a null pointer. The scripted result
    /// comes back whatever the arguments are.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MulticastStartup(byte* address, int port, byte* netaddr)
    {
        Record("vmr_MulticastStartup", Text(address), port, Text(netaddr));
        return MulticastStartupResult;
    }

    /// <summary>
    /// Starting and shutting down multicast leave the queue and the members' input as they are; a
    /// reset of the fake clears them.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void MulticastShutdown() => Record("vmr_MulticastShutdown");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void MulticastUpdate() => Record("vmr_MulticastUpdate");

    /// <summary>
    /// The multicast counterpart of vmr_CheckMessageQueue, with the same rule that the head stays
    /// until removed. An empty queue leaves the outputs untouched.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MulticastCheckMessageQueue(IntPtr* source, IntPtr* data, int* length)
    {
        lock (Gate)
        {
            CallLog.Add(new Call("vmr_MulticastCheckMessageQueue"));
            if (MulticastMessages.Count == 0) return 0;
            var head = MulticastMessages.Peek();
            *source = IntPtr.Zero;
            *data = head.bytes;
            *length = head.length;
            return 1;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void MulticastRemoveFirstMessageFromQueue()
    {
        lock (Gate)
        {
            CallLog.Add(new Call("vmr_MulticastRemoveFirstMessageFromQueue"));
            if (MulticastMessages.Count == 0) return;
            var head = MulticastMessages.Dequeue();
            // Overwrites the bytes before freeing them, as the main queue does, so reading a
            // removed message shows up. No null check is needed, as QueueMulticastMessage
            // allocates at least one byte for each entry.
            new Span<byte>((void*)head.bytes, head.length).Fill(0xEE);
            NativeMemory.Free((void*)head.bytes);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void MulticastJoin() => Record("vmr_MulticastJoin");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void MulticastLeave() => Record("vmr_MulticastLeave");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void MulticastSetSubgroup(byte subgroup) => Record("vmr_MulticastSetSubgroup", subgroup);

    /// <summary>
    /// Unlike vmr_BeginPendInput, this returns the stamp instead of writing it through a pointer,
    /// and it logs the stamp given out rather than one passed in.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static long MulticastBeginPendInput()
    {
        long t;
        lock (Gate) t = NextMulticastPendTimestamp++;
        Record("vmr_MulticastBeginPendInput", t);
        return t;
    }

    /// <summary>
    /// As with the plain pend calls, the value is logged and not fed back into what the multicast
    /// getters answer.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void MulticastPendInputByteStream(byte d, byte c, byte v) => Record("vmr_MulticastPendInputByteStream", d, c, v);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void MulticastPendInputPose(byte d, byte c, VMRVector3D p, VMRVector4D r) => Record("vmr_MulticastPendInputPose", d, c, p, r);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void MulticastSendPendingInputs(long timestamp) => Record("vmr_MulticastSendPendingInputs", timestamp);

    /// <summary>
    /// Finds a member's scripted input, or null for an unknown member. The lock covers the lookup,
    /// while the callers read the returned dictionaries outside it, so a test should replace the
    /// whole input through SetMulticastInput rather than change its dictionaries while the client
    /// runs.
    /// </summary>
    private static MulticastInput? InputOf(string? member)
    {
        // The null check comes first because a dictionary throws on a null key, and a null member
        // pointer arrives here as a null name.
        lock (Gate) return member is not null && MulticastInputs.TryGetValue(member, out var input) ? input : null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static long MulticastGetInputRecvTimestamp(byte* member)
    {
        var name = Text(member);
        Record("vmr_MulticastGetInputRecvTimestamp", name);
        // A member without scripted input gives -1, so a test should not script -1 as a real
        // stamp.
        return InputOf(name)?.RecvTimestamp ?? -1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MulticastGetInputByteStream(byte* member, byte d, byte c, byte* value)
    {
        var name = Text(member);
        Record("vmr_MulticastGetInputByteStream", name, d, c);
        // Comparing with true folds three misses into one branch: a null name, an unknown member
        // and a member without this device and control. The output then gets a junk value, so a
        // caller that ignores the 0 answer is noticed.
        if (InputOf(name)?.Bytes.TryGetValue((d, c), out var v) != true) { *value = 0xEE; return 0; }
        *value = v;
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MulticastGetInputPose(byte* member, byte d, byte c, VMRVector3D* position, VMRVector4D* rotation)
    {
        var name = Text(member);
        Record("vmr_MulticastGetInputPose", name, d, c);
        // The same three misses end here as for byte values. A member can hold bytes for a control
        // and no pose for it, since the two dictionaries are separate.
        if (InputOf(name)?.Poses.TryGetValue((d, c), out var pose) != true)
        {
            // An engine may scribble on its outputs even when it answers false.
            *position = new VMRVector3D(float.NaN, float.NaN, float.NaN);
            *rotation = new VMRVector4D(float.NaN, float.NaN, float.NaN, float.NaN);
            return 0;
        }
        *position = pose.p;
        *rotation = pose.r;
        return 1;
    }
}
