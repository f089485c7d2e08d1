using Velmora.Game;

namespace Velmora.Client.Tests.Fakes;

/// <summary>
/// A camera behaviour that records the facade's and the render camera's calls. Its pre- and
/// post-render steps only record (they do not queue the base class's render events).
/// </summary>
public sealed class TestCamera : VMRCameraBase
{
    /// <summary>The profile the next created camera answers with (the base asks for it during creation).</summary>
    [ThreadStatic] private static VMRProfileBase? _nextProfile;

    public VMRProfileBase testProfile = _nextProfile ?? new TestProfile();
    public IVMRAnchor? testAnchor;
    public readonly List<IVMRAnchor?> postStarts = new();
    public readonly List<string> events = new();

    protected override IVMRAnchor? anchor => testAnchor;
    public override VMRProfileBase profile => testProfile;
    public override float deviceBatteryLevel => 0.5f;
    protected override void OnRecenterPose() => events.Add("OnRecenterPose");
    protected override void OnPostStart(IVMRAnchor? anchor) => postStarts.Add(anchor);

    public override void OnPreLink() => events.Add("OnPreLink");
    public override void PreRender(Camera camera) => events.Add("PreRender " + camera.name);
    public override void PostRender(Camera camera) => events.Add("PostRender " + camera.name);

    /// <summary>An object with a camera and this behaviour, answering with <paramref name="profile"/>.</summary>
    public static TestCamera Create(string name = "HeadsetCamera", VMRProfileBase? profile = null)
    {
        var obj = new GameObject(name);
        obj.AddComponent<Camera>();
        _nextProfile = profile;
        try
        {
            return obj.AddComponent<TestCamera>();
        }
        finally
        {
            _nextProfile = null;
        }
    }
}
