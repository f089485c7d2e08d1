using Velmora.Game;

namespace Velmora.Client;

/// <summary>
/// The camera behaviour the client draws the stream with. The facade calls
/// <see cref="OnPreLink"/> just before each link request; the render camera forwards its
/// camera's before- and after-render moments. The video, volume and audio renderers, the head
/// tracker and the engine-event reactions of the camera are built on this base by the camera
/// behaviour itself.
/// </summary>
public abstract class VMRCameraBase : Behaviour
{
    /// <summary>Called by the facade just before it sends a link request; the base does nothing.</summary>
    public virtual void OnPreLink() { }

    /// <summary>Called by the render camera just before its camera renders.</summary>
    public virtual void PreRender(Camera camera) { }

    /// <summary>Called by the render camera just after its camera has rendered.</summary>
    public virtual void PostRender(Camera camera) { }
}
