using Velmora.Game;

namespace Velmora.Client;

/// <summary>Queues plugin events into the render stream at once, outside any camera's command list.</summary>
public class VMRImmediateRenderCommand : VMRRenderCommand
{
    public override void Issue(IntPtr renderFuncPtr, int arg) => GL.IssuePluginEvent(renderFuncPtr, arg);

    /// <summary>Not supported: an immediate event carries no data pointer.</summary>
    public override void Issue(IntPtr renderFuncPtr, int arg, IntPtr data) =>
        throw new NotImplementedException("an immediate render command cannot pass a data pointer");

    /// <summary>Not supported: an immediate command cannot record a target switch.</summary>
    public override void SetRenderTarget(RenderTexture? renderTarget) =>
        throw new NotImplementedException("an immediate render command cannot switch the render target");

    /// <summary>Nothing to forget: events were queued when issued.</summary>
    public override void Clear() { }
}
