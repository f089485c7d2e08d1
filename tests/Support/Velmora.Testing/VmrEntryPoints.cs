/*
 * Lists by name the functions that make up the engine's flat interface, as one read-only list
 * built once when the class is first used. The names are plain strings, so the compiler can't tell
 * a misspelt one from a correct one; a mistake shows up when the list is compared with real
 * bindings or exports. Adding, renaming or removing an entry point therefore means changing this
 * list together with the sides it describes.
 */
namespace Velmora.Testing;

/// <summary>
/// Every entry point of the engine's flat interface: what the client binds, the engine exports
/// and the scripted fake answers. Tests hold each of those to this one list.
/// </summary>
public static class VmrEntryPoints
{
    /// <summary>
    /// Names must match letter for letter, including the "_RenderThread_Func" endings. The order is
    /// by topic, not alphabetical, so a comparison with another source should sort both or use
    /// sets.
    /// </summary>
    public static IReadOnlyList<string> All { get; } =
    [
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
    ];
}
