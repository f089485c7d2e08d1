using System.Numerics;

namespace Velmora.Client;

/// <summary>The sample's anchor: poses are expressed in the frame of the object that carries it.</summary>
public class HalvonSampleAnchor : VMRAnchorComponent
{
    public override Matrix4x4 worldToAnchorMatrix => transform.worldToLocalMatrix;
}
