using Velmora.Game;

namespace Velmora.Client;

/// <summary>Where plugin events for the engine's render routines go: a camera's command list or the render stream at once.</summary>
public abstract class VMRRenderCommand
{
    /// <summary>Adds a plugin event: a render routine of the engine and its 32-bit argument.</summary>
    public abstract void Issue(IntPtr renderFuncPtr, int arg);

    /// <summary>Adds a plugin event that also hands the routine a native data pointer.</summary>
    public abstract void Issue(IntPtr renderFuncPtr, int arg, IntPtr data);

    /// <summary>Switches the render target; none restores the camera's normal target.</summary>
    public abstract void SetRenderTarget(RenderTexture? renderTarget);

    /// <summary>Forgets what was added.</summary>
    public abstract void Clear();
}
