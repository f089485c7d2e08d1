using System.Numerics;

namespace Velmora.Server.Scene;

/// <summary>
/// The client's eye geometry: left-eye frustum tangents (the right eye mirrors them), the
/// distance between the eyes and the eye centre. The head pose the client streams is its
/// centre-eye pose; the eye centre (relative to the neck) only places the viewer before the
/// first pose has arrived.
/// </summary>
public sealed record ViewerGeometry(float Left, float Top, float Right, float Bottom, float Ipd, Vector3 EyeCentre)
{
    public static ViewerGeometry Default { get; } = new(-1, 1, 1, -1, 0.064f, new Vector3(0, 0.075f, 0.08f));

    /// <summary>Where the viewer stands until the client tells: 1.5 m neck height, at the origin.</summary>
    public Vector3 DefaultHeadPosition => new Vector3(0, 1.5f, 0) + EyeCentre;

    public EyeCamera LeftEye(Vector3 head, Quaternion rotation) =>
        new(head + Vector3.Transform(new Vector3(-Ipd / 2, 0, 0), rotation), rotation, Left, Top, Right, Bottom);

    public EyeCamera RightEye(Vector3 head, Quaternion rotation) =>
        new(head + Vector3.Transform(new Vector3(Ipd / 2, 0, 0), rotation), rotation, -Right, Top, -Left, Bottom);

    /// <summary>One centred camera with the combined field of view (for mono pictures).</summary>
    public EyeCamera CentreEye(Vector3 head, Quaternion rotation) =>
        new(head, rotation, Math.Min(Left, -Right), Top, Math.Max(Right, -Left), Bottom);
}
