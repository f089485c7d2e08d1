using Velmora.Game;

namespace Velmora.Client.Tests.Rendering;

/// <summary>
/// A headset camera whose profile, anchor and battery the test sets before its creation step
/// runs (the object is built inactive, then activated), and which records the subclass hooks.
/// </summary>
public sealed class RenderTestCamera : VMRCameraBase
{
    public VMRProfileBase testProfile = new RenderTestProfile();
    public IVMRAnchor? testAnchor;
    public int recenterCount;
    public readonly List<IVMRAnchor?> postStarts = new();

    protected override IVMRAnchor? anchor => testAnchor;
    public override VMRProfileBase profile => testProfile;
    public override float deviceBatteryLevel => 0.75f;
    protected override void OnRecenterPose() => recenterCount++;
    protected override void OnPostStart(IVMRAnchor? anchor) => postStarts.Add(anchor);

    public Camera camera => thisCamera;
    public GameObject? tinyObject => tinyOpaqueObject;

    /// <summary>An object named <paramref name="name"/> with a camera and this behaviour, created after <paramref name="setUp"/>.</summary>
    public static RenderTestCamera Create(Action<RenderTestCamera, Camera>? setUp = null, string name = "HeadsetCamera")
    {
        var obj = new GameObject(name);
        obj.SetActive(false);
        var camera = obj.AddComponent<Camera>();
        var behaviour = obj.AddComponent<RenderTestCamera>();
        setUp?.Invoke(behaviour, camera);
        obj.SetActive(true);
        return behaviour;
    }
}
