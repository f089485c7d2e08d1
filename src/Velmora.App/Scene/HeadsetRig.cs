using Velmora.Client;
using Velmora.Game;
using Velmora.Headset;

namespace Velmora.App;

/// <summary>The headset camera both scenes put in their rig's tracking space.</summary>
internal static class HeadsetRig
{
    /// <summary>
    /// The stereo head camera under the tracking space, following the runtime's head pose and eye frusta, the
    /// main camera. Created inactive: give it its anchor, then activate it, so that the anchor is
    /// in place when the camera's creation step runs.
    /// </summary>
    public static HalvonCamera CreateInactiveCamera(Transform trackingSpace)
    {
        var head = new GameObject("HeadsetCamera") { tag = "MainCamera" };
        head.SetActive(false);
        head.transform.SetParent(trackingSpace, false);
        var camera = head.AddComponent<Camera>();
        camera.stereoEnabled = true;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 1000f;
        head.AddComponent<HeadsetTrackedPose>().source = HeadsetPoseSource.Head;
        // The eyes' frusta, as the headset runtime gives them, so the scene matches the streamed picture.
        head.AddComponent<HeadsetEyeProjection>();
        return head.AddComponent<HalvonCamera>();
    }
}
