using Velmora.Game;

namespace Velmora.Client.Tests.Fakes;

/// <summary>A camera behaviour that records the facade's and the render camera's calls.</summary>
public sealed class TestCamera : VMRCameraBase
{
    public readonly List<string> events = new();

    public override void OnPreLink() => events.Add("OnPreLink");
    public override void PreRender(Camera camera) => events.Add("PreRender " + camera.name);
    public override void PostRender(Camera camera) => events.Add("PostRender " + camera.name);

    /// <summary>An object with a camera and this behaviour.</summary>
    public static TestCamera Create(string name = "HeadsetCamera")
    {
        var obj = new GameObject(name);
        obj.AddComponent<Camera>();
        return obj.AddComponent<TestCamera>();
    }
}
