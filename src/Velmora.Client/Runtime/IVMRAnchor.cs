using System.Numerics;

namespace Velmora.Client;

/// <summary>Anything that defines a frame that poses sent to the server are expressed in.</summary>
public interface IVMRAnchor
{
    /// <summary>World to anchor frame.</summary>
    Matrix4x4 worldToAnchorMatrix { get; }
}
