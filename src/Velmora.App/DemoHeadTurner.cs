using System.Numerics;
using Velmora.Game;

namespace Velmora.App;

/// <summary>Turns the demo head slowly and records one plugin event per pass on a before-opaque list.</summary>
internal sealed class DemoHeadTurner : Behaviour
{
    private readonly CommandBuffer _commands = new() { name = "demo" };

    protected override void Start() =>
        GetComponent<Camera>()!.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, _commands);

    protected override void Update() => transform.Rotate(new Vector3(0, 30 * Time.deltaTime, 0));

    protected override void OnPreRender() =>
        _commands.IssuePluginEvent(HeadlessDemo.RenderEventFunction, (int)Camera.current!.stereoActiveEye);

    protected override void OnPostRender() => _commands.Clear();
}
