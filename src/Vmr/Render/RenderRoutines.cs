using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vmr.Render;

/// <summary>
/// The routines the host calls on its render stream through plugin events. The host takes them
/// as plain function pointers, so they are static: each finds the one engine's
/// <see cref="RenderState"/> and leaves the work to it, and lets nothing escape across the
/// native boundary.
/// </summary>
internal static class RenderRoutines
{
    public const int FrameTypeStereoLeft = 0, FrameTypeStereoRight = 1, FrameTypeMono = 2;
    public const int MaskClearColor = 1 << 23;
    public const int MaskRenderOnTexture = 1 << 22;
    public const int RenderDataSize = 128;

    private static RenderState Render => Engine.Instance.Render;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void PrepareRender(int eventId)
    {
        try { Render.Prepare(); }
        catch (Exception e) { VmrLog.Error($"prepare-render failed: {e}"); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void PreRenderVideoFrame(int viewNumber)
    {
        try { Render.PreRenderView(viewNumber); }
        catch (Exception e) { VmrLog.Error($"pre-render failed: {e}"); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void RenderVideoFrame(int eventValue)
    {
        try { Render.DrawVideo(eventValue); }
        catch (Exception e) { VmrLog.Error($"render-video-frame failed: {e}"); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void RenderVolume(int eventValue, nint data)
    {
        try { Render.DrawVolume(eventValue, data); }
        catch (Exception e) { VmrLog.Error($"render-volume failed: {e}"); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void EndOfRenderFrame(int eventId)
    {
        try { Render.EndFrame(); }
        catch (Exception e) { VmrLog.Error($"end-of-frame failed: {e}"); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void SetOpacity(int value) => Render.SetOpacity(value);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void SetRenderAspect(int value) => Render.SetAspect(value);
}
