using Velmora.Game;

namespace Velmora.Headset;

/// <summary>
/// Gives the stereo camera on its object the projections of the headset's eyes, as a headset
/// runtime does: each eye's frustum tangents with the camera's clip planes, every frame (they
/// can change). Without it the camera would render with its own field of view, and the scene
/// around the stream (the room, the user interface) would not match the server's picture.
/// </summary>
public sealed class HeadsetEyeProjection : Behaviour
{
    protected override void LateUpdate()
    {
        var runtime = HeadsetRuntime.Instance;
        var camera = GetComponent<Camera>();
        if (runtime is null || camera is null || !camera.stereoEnabled)
            return;
        Set(camera, StereoscopicEye.Left, runtime.leftEye.frustum);
        Set(camera, StereoscopicEye.Right, runtime.rightEye.frustum);
    }

    private static void Set(Camera camera, StereoscopicEye eye, EyeFrustum f) =>
        camera.SetStereoProjectionMatrix(eye,
            Projection.FromTangents(-f.leftTan, f.rightTan, -f.downTan, f.upTan, camera.nearClipPlane, camera.farClipPlane));
}
