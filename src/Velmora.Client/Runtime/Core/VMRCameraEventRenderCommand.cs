using Velmora.Game;

namespace Velmora.Client;

/// <summary>
/// Records plugin events on a command list attached to one camera at one stage of its pass for
/// the object's whole life; the camera runs what was recorded in every pass until cleared.
/// </summary>
public class VMRCameraEventRenderCommand : VMRRenderCommand
{
    private readonly CommandBuffer _commandBuffer;

    public VMRCameraEventRenderCommand(Camera camera, CameraEvent evt)
    {
        ArgumentNullException.ThrowIfNull(camera);
        _commandBuffer = new CommandBuffer();
        camera.AddCommandBuffer(evt, _commandBuffer);
    }

    internal CommandBuffer commandBuffer => _commandBuffer;

    public override void Issue(IntPtr renderFuncPtr, int arg) => _commandBuffer.IssuePluginEvent(renderFuncPtr, arg);

    public override void Issue(IntPtr renderFuncPtr, int arg, IntPtr data) =>
        _commandBuffer.IssuePluginEventAndData(renderFuncPtr, arg, data);

    public override void SetRenderTarget(RenderTexture? renderTarget) => _commandBuffer.SetRenderTarget(renderTarget);

    /// <summary>Removes every recorded command; the list stays attached.</summary>
    public override void Clear() => _commandBuffer.Clear();
}
