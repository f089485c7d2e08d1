using System.Numerics;
using Velmora.Game;

namespace Velmora.Client;

/// <summary>
/// A scene component that defines the frame poses are sent to the server in. Subclasses say
/// where that frame is; the head tracker and the volume renderer read it every frame.
/// </summary>
public abstract class VMRAnchorComponent : Behaviour, IVMRAnchor
{
    /// <summary>World to anchor frame.</summary>
    public abstract Matrix4x4 worldToAnchorMatrix { get; }
}
