/*
 * Makes the streaming engine's native entry points findable by name. Register hands the GetExport
 * lookup to the host's registry; a lookup reads the lazily built table, which maps a name to the
 * address of an unmanaged-callable method in VmrExports or MulticastExports, and an unknown name
 * gives zero. The host then calls that address directly, so the calls themselves do not pass
 * through this class. Beside the table, options, video counters and statistics are forwarded to
 * the Engine.Instance singleton, the same object VmrExports works on. Registration has to come
 * before the host's first lookup under the library name.
 */
using Vmr.Multicast;

namespace Vmr;

/// <summary>
/// Entry to the streaming engine for the host: <see cref="Register"/> makes every vmr_* entry
/// point findable under the library name "vmr" (Velmora.Game's NativeLibraries), the way a
/// statically linked plugin is found.
/// </summary>
public static unsafe class VmrEngine
{
    /// <summary>
    /// Register passes this name to the host's registry together with GetExport, so a host lookup
    /// has to ask for the same name. It names the library only: the table keys carry their vmr_
    /// prefix written out in full and do not derive from this constant, so changing one leaves the
    /// other as it is. Because it is a const, other assemblies that use it get the text compiled
    /// in; after a change they must be rebuilt, or they keep using the old name.
    /// </summary>
    public const string LibraryName = "vmr";

    /// <summary>Engine settings outside the native interface (timeouts, forced TCP); read when a link starts.</summary>
    public static VmrOptions Options
    {
        // Both accessors go straight to the engine singleton and nothing is held here, so a value
        // set through this property is the one the engine itself works with. The setter assigns a
        // whole VmrOptions and merges nothing: to change one setting and keep the others, start
        // from the current value. Because a link picks the options up at its start, assign them
        // before vmr_RequestConnect; a change made while a link is running has to wait for the
        // next one.
        get => Engine.Instance.Options;
        set => Engine.Instance.Options = value;
    }

    /// <summary>What the video of the current link went through so far (zeros when no link plays video).</summary>
    public static Diagnostics.VideoCounters VideoCounters => Engine.Instance.VideoCounters;

    /// <summary>
    /// Built on the first read of Exports or the first GetExport call; Register only passes the
    /// lookup on and does not read the table itself. Lazy with a factory alone is thread-safe: when
    /// two threads ask at once, one runs BuildTable and the other waits for the same dictionary. An
    /// exception in the factory would be kept and thrown again at each later read. Keys are
    /// compared ordinally, so "vmr_Init" is found while "vmr_init" makes GetExport return zero.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, nint>> Table = new(BuildTable);

    /// <summary>Every entry point by name.</summary>
    public static IReadOnlyDictionary<string, nint> Exports => Table.Value;

    /// <summary>
    /// The playing stream's figures (codec, size, frames, losses, latency, transport); the last
    /// link's after it ended; null before any link. Safe from any thread.
    /// </summary>
    public static Diagnostics.StreamStatistics? GetStatistics() => Engine.Instance.Statistics();

    /// <summary>The address of an entry point, or zero when the engine has none by that name.</summary>
    public static nint GetExport(string entryPoint) => Table.Value.TryGetValue(entryPoint, out var p) ? p : 0;

    /// <summary>Registers the engine under "vmr" in the host's native-library registry.</summary>
    public static void Register() => Velmora.Game.NativeLibraries.Register(LibraryName, GetExport);

    /// <summary>The media types of the video the engine can decode on this machine ("video/avc", "video/hevc"), asked of libavcodec.</summary>
    public static IReadOnlyList<string> GetVideoDecoderMimeTypes() => Velmora.Media.Codec.CodecSupport.GetVideoDecoderMimeTypes();

    /// <summary>
    /// In each pointer type the last entry is the return type: vmr_Init with four ints takes three
    /// and returns one. The compiler checks this type against the method, but the cast to nint
    /// drops it, so changing a signature here needs the same change in the host's declaration; a
    /// mismatch shows only at run time. A new entry point is invisible to GetExport until it has a
    /// line here. The indexer form overwrites on a repeated key instead of throwing, so a copied
    /// line with an unchanged name silently replaces the earlier address.
    /// </summary>
    private static IReadOnlyDictionary<string, nint> BuildTable() => new Dictionary<string, nint>
    {
        ["vmr_InitPlatform"] = (nint)(delegate* unmanaged[Cdecl]<void>)&VmrExports.vmr_InitPlatform,
        ["vmr_InitJNI"] = (nint)(delegate* unmanaged[Cdecl]<void>)&VmrExports.vmr_InitJNI,
        ["vmr_Init"] = (nint)(delegate* unmanaged[Cdecl]<int, int, int, int>)&VmrExports.vmr_Init,
        ["vmr_Cleanup"] = (nint)(delegate* unmanaged[Cdecl]<void>)&VmrExports.vmr_Cleanup,
        ["vmr_SetProfile"] = (nint)(delegate* unmanaged[Cdecl]<byte*, void>)&VmrExports.vmr_SetProfile,
        ["vmr_RequestConnect"] = (nint)(delegate* unmanaged[Cdecl]<byte*, int, void>)&VmrExports.vmr_RequestConnect,
        ["vmr_RequestDisconnect"] = (nint)(delegate* unmanaged[Cdecl]<void>)&VmrExports.vmr_RequestDisconnect,
        ["vmr_RequestPlay"] = (nint)(delegate* unmanaged[Cdecl]<void>)&VmrExports.vmr_RequestPlay,
        ["vmr_RequestStop"] = (nint)(delegate* unmanaged[Cdecl]<void>)&VmrExports.vmr_RequestStop,
        ["vmr_SetBitrate"] = (nint)(delegate* unmanaged[Cdecl]<int, int, int, void>)&VmrExports.vmr_SetBitrate,
        ["vmr_IsConnected"] = (nint)(delegate* unmanaged[Cdecl]<int>)&VmrExports.vmr_IsConnected,
        ["vmr_IsPlaying"] = (nint)(delegate* unmanaged[Cdecl]<int>)&VmrExports.vmr_IsPlaying,
        ["vmr_IsVolumetric"] = (nint)(delegate* unmanaged[Cdecl]<int>)&VmrExports.vmr_IsVolumetric,
        ["vmr_IsTransparent"] = (nint)(delegate* unmanaged[Cdecl]<int>)&VmrExports.vmr_IsTransparent,
        ["vmr_CheckMessageQueue"] = (nint)(delegate* unmanaged[Cdecl]<nint*, byte**, int*, int>)&VmrExports.vmr_CheckMessageQueue,
        ["vmr_RemoveFirstMessageFromQueue"] = (nint)(delegate* unmanaged[Cdecl]<void>)&VmrExports.vmr_RemoveFirstMessageFromQueue,
        ["vmr_SendUserData"] = (nint)(delegate* unmanaged[Cdecl]<byte*, int, void>)&VmrExports.vmr_SendUserData,
        ["vmr_EnableNetworkTimeWarp"] = (nint)(delegate* unmanaged[Cdecl]<int, void>)&VmrExports.vmr_EnableNetworkTimeWarp,
        ["vmr_EnableProfiler"] = (nint)(delegate* unmanaged[Cdecl]<int, byte*, void>)&VmrExports.vmr_EnableProfiler,
        ["vmr_GetAudioData"] = (nint)(delegate* unmanaged[Cdecl]<float*, int, int, int>)&VmrExports.vmr_GetAudioData,
        ["vmr_GetVideoRenderTargetTexture"] = (nint)(delegate* unmanaged[Cdecl]<nint*, int*, int*, int>)&VmrExports.vmr_GetVideoRenderTargetTexture,
        ["vmr_GetOffscreenFramebufferTexture"] = (nint)(delegate* unmanaged[Cdecl]<uint>)&VmrExports.vmr_GetOffscreenFramebufferTexture,
        ["vmr_SetCameraPose"] = (nint)(delegate* unmanaged[Cdecl]<Interop.VmrVector3D, Interop.VmrVector4D, int*, void>)&VmrExports.vmr_SetCameraPose,
        ["vmr_SetCameraProjection"] = (nint)(delegate* unmanaged[Cdecl]<float, float, float, float, void>)&VmrExports.vmr_SetCameraProjection,
        ["vmr_BeginPendInput"] = (nint)(delegate* unmanaged[Cdecl]<long*, void>)&VmrExports.vmr_BeginPendInput,
        ["vmr_PendInputState"] = (nint)(delegate* unmanaged[Cdecl]<byte, byte, byte, void>)&VmrExports.vmr_PendInputState,
        ["vmr_PendInputByteAxis"] = (nint)(delegate* unmanaged[Cdecl]<byte, byte, byte, void>)&VmrExports.vmr_PendInputByteAxis,
        ["vmr_PendInputAxis"] = (nint)(delegate* unmanaged[Cdecl]<byte, byte, float, void>)&VmrExports.vmr_PendInputAxis,
        ["vmr_PendInputAxis2D"] = (nint)(delegate* unmanaged[Cdecl]<byte, byte, Interop.VmrVector2D, void>)&VmrExports.vmr_PendInputAxis2D,
        ["vmr_PendInputPose"] = (nint)(delegate* unmanaged[Cdecl]<byte, byte, Interop.VmrVector3D, Interop.VmrVector4D, void>)&VmrExports.vmr_PendInputPose,
        ["vmr_PendInputTouch2D"] = (nint)(delegate* unmanaged[Cdecl]<byte, byte, Interop.VmrVector2D, byte, int, void>)&VmrExports.vmr_PendInputTouch2D,
        ["vmr_SendPendingInputs"] = (nint)(delegate* unmanaged[Cdecl]<long, void>)&VmrExports.vmr_SendPendingInputs,
        ["vmr_GetInputState"] = (nint)(delegate* unmanaged[Cdecl]<byte, byte, byte*, int>)&VmrExports.vmr_GetInputState,
        ["vmr_GetInputVibration"] = (nint)(delegate* unmanaged[Cdecl]<byte, byte, float*, float*, int>)&VmrExports.vmr_GetInputVibration,
        ["vmr_GetInputRaycastHit"] = (nint)(delegate* unmanaged[Cdecl]<byte, byte, Interop.VmrVector3D*, Interop.VmrVector3D*, Interop.VmrVector3D*, int>)&VmrExports.vmr_GetInputRaycastHit,
        ["vmr_UpdateInputFrame"] = (nint)(delegate* unmanaged[Cdecl]<void>)&VmrExports.vmr_UpdateInputFrame,
        ["vmr_ClearInput"] = (nint)(delegate* unmanaged[Cdecl]<void>)&VmrExports.vmr_ClearInput,
        ["vmr_PrepareRender_RenderThread_Func"] = (nint)(delegate* unmanaged[Cdecl]<nint>)&VmrExports.vmr_PrepareRender_RenderThread_Func,
        ["vmr_PreRenderVideoFrame_RenderThread_Func"] = (nint)(delegate* unmanaged[Cdecl]<nint>)&VmrExports.vmr_PreRenderVideoFrame_RenderThread_Func,
        ["vmr_RenderVideoFrame_RenderThread_Func"] = (nint)(delegate* unmanaged[Cdecl]<nint>)&VmrExports.vmr_RenderVideoFrame_RenderThread_Func,
        ["vmr_RenderVolume_RenderThread_Func"] = (nint)(delegate* unmanaged[Cdecl]<nint>)&VmrExports.vmr_RenderVolume_RenderThread_Func,
        ["vmr_EndOfRenderFrame_RenderThread_Func"] = (nint)(delegate* unmanaged[Cdecl]<nint>)&VmrExports.vmr_EndOfRenderFrame_RenderThread_Func,
        ["vmr_SetOpacity_RenderThread_Func"] = (nint)(delegate* unmanaged[Cdecl]<nint>)&VmrExports.vmr_SetOpacity_RenderThread_Func,
        ["vmr_SetRenderAspect_RenderThread_Func"] = (nint)(delegate* unmanaged[Cdecl]<nint>)&VmrExports.vmr_SetRenderAspect_RenderThread_Func,
        ["vmr_MulticastEnumerateIPv6Interfaces"] = (nint)(delegate* unmanaged[Cdecl]<MulticastExports.StringBuffer*, void>)&MulticastExports.vmr_MulticastEnumerateIPv6Interfaces,
        ["vmr_MulticastStartup"] = (nint)(delegate* unmanaged[Cdecl]<byte*, int, byte*, int>)&MulticastExports.vmr_MulticastStartup,
        ["vmr_MulticastShutdown"] = (nint)(delegate* unmanaged[Cdecl]<void>)&MulticastExports.vmr_MulticastShutdown,
        ["vmr_MulticastUpdate"] = (nint)(delegate* unmanaged[Cdecl]<void>)&MulticastExports.vmr_MulticastUpdate,
        ["vmr_MulticastCheckMessageQueue"] = (nint)(delegate* unmanaged[Cdecl]<nint*, byte**, int*, int>)&MulticastExports.vmr_MulticastCheckMessageQueue,
        ["vmr_MulticastRemoveFirstMessageFromQueue"] = (nint)(delegate* unmanaged[Cdecl]<void>)&MulticastExports.vmr_MulticastRemoveFirstMessageFromQueue,
        ["vmr_MulticastJoin"] = (nint)(delegate* unmanaged[Cdecl]<void>)&MulticastExports.vmr_MulticastJoin,
        ["vmr_MulticastLeave"] = (nint)(delegate* unmanaged[Cdecl]<void>)&MulticastExports.vmr_MulticastLeave,
        ["vmr_MulticastSetSubgroup"] = (nint)(delegate* unmanaged[Cdecl]<byte, void>)&MulticastExports.vmr_MulticastSetSubgroup,
        ["vmr_MulticastBeginPendInput"] = (nint)(delegate* unmanaged[Cdecl]<long>)&MulticastExports.vmr_MulticastBeginPendInput,
        ["vmr_MulticastPendInputByteStream"] = (nint)(delegate* unmanaged[Cdecl]<byte, byte, byte, void>)&MulticastExports.vmr_MulticastPendInputByteStream,
        ["vmr_MulticastPendInputPose"] = (nint)(delegate* unmanaged[Cdecl]<byte, byte, Interop.VmrVector3D, Interop.VmrVector4D, void>)&MulticastExports.vmr_MulticastPendInputPose,
        ["vmr_MulticastSendPendingInputs"] = (nint)(delegate* unmanaged[Cdecl]<long, void>)&MulticastExports.vmr_MulticastSendPendingInputs,
        ["vmr_MulticastGetInputRecvTimestamp"] = (nint)(delegate* unmanaged[Cdecl]<byte*, long>)&MulticastExports.vmr_MulticastGetInputRecvTimestamp,
        ["vmr_MulticastGetInputByteStream"] = (nint)(delegate* unmanaged[Cdecl]<byte*, byte, byte, byte*, int>)&MulticastExports.vmr_MulticastGetInputByteStream,
        ["vmr_MulticastGetInputPose"] = (nint)(delegate* unmanaged[Cdecl]<byte*, byte, byte, Interop.VmrVector3D*, Interop.VmrVector4D*, int>)&MulticastExports.vmr_MulticastGetInputPose,
    };
}
