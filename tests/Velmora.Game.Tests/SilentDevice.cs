/*
 * Lets tests run frames without a GPU: it tracks the current pass, target and phase and forwards
 * plugin events to PluginEventInvoker, while the drawing calls do nothing. The only object its own
 * methods create is a texture handle, so SteadyFrameTests can use it to measure what the engine
 * allocates.
 */
using System.Numerics;
using Velmora.Game;

namespace Velmora.Game.Tests;

/// <summary>A render device that records nothing, to see what the frame loop itself costs.</summary>
internal sealed class SilentDevice : IRenderDevice
{
    public GraphicsDeviceType deviceType => GraphicsDeviceType.Null;
    public RenderPass? currentPass { get; private set; }
    public RenderTexture? currentTarget { get; private set; }
    public RenderPhase currentPhase { get; private set; }
    public int Events;
    /// <summary>
    /// Without a target the size is a fixed 640 by 480, and the eye makes no difference.
    /// </summary>
    public (int width, int height) GetTargetSize(RenderTexture? target, MonoOrStereoscopicEye eye) => target != null ? (target.width, target.height) : (640, 480);
    public void BeginFrame(int frame) { }
    public void BeginPass(RenderPass pass) { currentPass = pass; currentTarget = pass.Target; }
    public void SetPhase(RenderPhase phase) => currentPhase = phase;
    /// <summary>
    /// currentTarget is not reset, so it keeps its last value after the pass has ended.
    /// </summary>
    public void EndPass() { currentPass = null; currentPhase = RenderPhase.None; }
    public void SetRenderTarget(RenderTexture? target) => currentTarget = target;
    public void Clear(bool clearDepth, bool clearColor, Color color) { }
    public void DrawMesh(Mesh mesh, Matrix4x4 localToWorld, Material material) { }
    public void DrawFullTargetQuad(Material material) { }
    public void IssuePluginEvent(IntPtr function, int eventId) { Events++; PluginEventInvoker.Invoke(function, eventId); }
    public void IssuePluginEventAndData(IntPtr function, int eventId, IntPtr data) { Events++; PluginEventInvoker.Invoke(function, eventId, data); }
    /// <summary>
    /// A texture that already has a handle keeps it, so a repeated call allocates nothing until
    /// ReleaseTexture clears the handle.
    /// </summary>
    public void CreateTexture(Texture texture) => texture.deviceHandle ??= new object();
    public void UploadTexture(Texture2D texture, ReadOnlySpan<byte> pixels) { }
    public void ReleaseTexture(Texture texture) => texture.deviceHandle = null;
    public void Present() { }
}
