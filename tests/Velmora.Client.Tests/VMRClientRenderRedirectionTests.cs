/*
 * Checks where RunRenderOnFramebufferTexture sends a draw. Load configures the facade with a
 * render type, and Deliver queues a session event and steps a frame so that the facade handles it.
 * With in-scene video, RenderPrepared creates the underlay texture and Disconnected releases it;
 * between the two, draws are sent to that texture in a way that depends on the command and on
 * whether the render camera is dedicated. At other times, and with direct rendering, the draw runs
 * unchanged.
 */
using Velmora.Client.Tests.Fakes;
using Velmora.Game;

namespace Velmora.Client.Tests;

/// <summary>Where the facade puts draw requests: the camera's own target or the in-scene video texture.</summary>
[Collection(VMRClientCollection.Name)]
public sealed class VMRClientRenderRedirectionTests : IDisposable
{
    private readonly ClientTestScene _scene = new();
    private readonly TestProfile _profile = new();
    private TestCamera _camera = null!;

    public void Dispose() => _scene.Dispose();

    /// <summary>A camera-list kind of command that records what the facade does with it.</summary>
    private sealed class RecordingCommand : VMRRenderCommand
    {
        /// <summary>
        /// One list takes all kinds of calls, so the tests can check their order as well as their
        /// content.
        /// </summary>
        public readonly List<string> log = new();
        public override void Issue(IntPtr renderFuncPtr, int arg) => log.Add($"issue {arg}");
        public override void Issue(IntPtr renderFuncPtr, int arg, IntPtr data) => log.Add($"issue {arg} {data}");
        public override void SetRenderTarget(RenderTexture? renderTarget) => log.Add($"target {renderTarget?.name ?? "none"}");
        public override void Clear() => log.Add("clear");
    }

    /// <summary>
    /// The render type must be set before LoadOnce, since the loaded facade decides from it whether
    /// there is an underlay renderer. The step lets the facade run a first frame.
    /// </summary>
    private void Load(VMRProfileBase.RenderType renderType)
    {
        _profile.render = renderType;
        VMRClient.Configure(new TestClientContext());
        _camera = TestCamera.Create(profile: _profile);
        VMRClient.LoadOnce(_profile, _camera);
        _scene.Step();
    }

    /// <summary>
    /// The message is only queued until a frame is stepped, so the state may be checked once this
    /// returns.
    /// </summary>
    private static void Deliver(ClientTestScene scene, string name)
    {
        FakeVmr.QueueMessage($$"""{"Type":"Event","From":"Session","Name":"{{name}}"}""");
        scene.Step();
    }

    /// <summary>
    /// The component sits on the main camera's own object, and an existing one is reused so that
    /// there are never two.
    /// </summary>
    private VMRRenderCamera SharedRenderCamera() =>
        _camera.GetComponent<VMRRenderCamera>() ?? _camera.gameObject.AddComponent<VMRRenderCamera>();

    /// <summary>
    /// This one lives on an object of its own and is tied to the main camera by Configure, which
    /// makes it dedicated.
    /// </summary>
    private VMRRenderCamera DedicatedRenderCamera()
    {
        var child = new GameObject("DedicatedRenderCamera").AddComponent<VMRRenderCamera>();
        child.Configure(_camera);
        return child;
    }

    /// <summary>
    /// Load is not called, so there is no facade and the callback itself must be skipped, not just
    /// its drawing.
    /// </summary>
    [Fact]
    public void WithoutAFacadeNothingRuns()
    {
        var ran = false;
        var renderCamera = new GameObject("Cam").AddComponent<VMRRenderCamera>();
        VMRClient.RunRenderOnFramebufferTexture(renderCamera, new RecordingCommand(), _ => ran = true);
        Assert.False(ran);
    }

    [Fact]
    public void DirectRenderingRunsEveryRequestAsItIs()
    {
        Load(VMRProfileBase.RenderType.DirectOnFrameBufferTexture);
        Assert.Null(VMRClient.instance!.underlayVideoRenderer);
        // RenderPrepared opens the redirection for in-scene video; here it must change nothing.
        Deliver(_scene, "RenderPrepared");

        var command = new RecordingCommand();
        VMRClient.RunRenderOnFramebufferTexture(SharedRenderCamera(), command, c => c.Issue(IntPtr.Zero, 1));
        Assert.Equal(new[] { "issue 1" }, command.log);
    }

    [Fact]
    public void InSceneVideoGoesToTheUnderlayTextureBetweenRenderPreparedAndDisconnected()
    {
        Load(VMRProfileBase.RenderType.VideoRenderTextureInScene);
        var underlay = VMRClient.instance!.underlayVideoRenderer!;
        var shared = SharedRenderCamera();
        var command = new RecordingCommand();

        // Before the link is set up there is no texture: the draw goes to the camera's own target.
        VMRClient.RunRenderOnFramebufferTexture(shared, command, c => c.Issue(IntPtr.Zero, 1));
        Assert.Equal(new[] { "issue 1" }, command.log);
        Assert.Null(underlay.texture);
        Assert.False(underlay.enabled);

        Deliver(_scene, "RenderPrepared");
        var texture = underlay.texture!;
        texture.name = "underlay";
        Assert.Equal((1920, 960), (texture.width, texture.height));
        Assert.True(texture.IsCreated());
        Assert.True(underlay.enabled);
        Assert.Same(texture, underlay.material!.mainTexture);

        command.log.Clear();
        VMRClient.RunRenderOnFramebufferTexture(shared, command, c => c.Issue(IntPtr.Zero, 2));
        // A command that can switch targets gets the switch written around the draw, and the reset
        // keeps later steps off the texture.
        Assert.Equal(new[] { "target underlay", "issue 2", "target none" }, command.log);

        // An immediate command throws on SetRenderTarget, so the facade changes
        // RenderTexture.active around the callback instead and must put the former texture back
        // afterwards.
        var previous = new RenderTexture(8, 8, 0) { name = "previous" };
        RenderTexture.active = previous;
        RenderTexture? activeDuring = null;
        VMRClient.RunRenderOnFramebufferTexture(shared, new VMRImmediateRenderCommand(), _ => activeDuring = RenderTexture.active);
        Assert.Same(texture, activeDuring);
        Assert.Same(previous, RenderTexture.active);

        var dedicated = DedicatedRenderCamera();
        Assert.True(dedicated.dedicated);
        command.log.Clear();
        // A dedicated camera gets the texture as its own targetTexture, so the command needs no
        // target switch.
        VMRClient.RunRenderOnFramebufferTexture(dedicated, command, c => c.Issue(IntPtr.Zero, 3));
        Assert.Equal(new[] { "issue 3" }, command.log);
        Assert.Same(texture, dedicated.targetTexture);

        Deliver(_scene, "Disconnected");
        Assert.Null(underlay.texture);
        Assert.False(underlay.enabled);
        Assert.Null(underlay.material!.mainTexture);
        // The dedicated camera is checked after one more draw request, at which point it must no
        // longer hold the released texture.
        VMRClient.RunRenderOnFramebufferTexture(dedicated, command, _ => { });
        Assert.Null(dedicated.targetTexture);
    }

    [Fact]
    public void ANewLinkGetsANewTextureAtTheCurrentResolution()
    {
        Load(VMRProfileBase.RenderType.VideoRenderTextureInScene);
        var underlay = VMRClient.instance!.underlayVideoRenderer!;
        Deliver(_scene, "RenderPrepared");
        var first = underlay.texture;
        // A repeated RenderPrepared without a Disconnected keeps the same texture, so references
        // to it stay valid during the link.
        Deliver(_scene, "RenderPrepared");
        Assert.Same(first, underlay.texture);

        Deliver(_scene, "Disconnected");
        // Disconnected frees the texture, and the profile's resolution is read again when the next
        // one is made: 1280 by 640 instead of the first size.
        Assert.False(first!.IsCreated());
        _profile.videoResolution = (1280, 640);
        Deliver(_scene, "RenderPrepared");
        Assert.NotSame(first, underlay.texture);
        Assert.Equal((1280, 640), (underlay.texture!.width, underlay.texture.height));
    }

    /// <summary>
    /// The quad lies halfway between the clip planes, (1 + 9) / 2 = 5 units along the camera's
    /// forward direction. Its bounds have no depth because the camera is not rotated and the quad
    /// faces it.
    /// </summary>
    [Fact]
    public void TheQuadStaysInTheMiddleOfTheCamerasView()
    {
        Load(VMRProfileBase.RenderType.VideoRenderTextureInScene);
        var camera = _camera.GetComponent<Camera>()!;
        camera.nearClipPlane = 1f;
        camera.farClipPlane = 9f;
        _camera.transform.position = new System.Numerics.Vector3(1, 2, 3);
        // The mesh follows the camera when a frame runs, so the new planes and position show only
        // after this step.
        _scene.Step();

        var mesh = VMRClient.instance!.underlayVideoRenderer!.mesh!;
        Assert.Equal(new Bounds(new System.Numerics.Vector3(1, 2, 3) + _camera.transform.forward * 5f, new System.Numerics.Vector3(1, 1, 0)), mesh.bounds);
        // The two triangles share the edge between corners 1 and 2, and the index order fixes
        // which side of the quad is the front.
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3 }, mesh.triangles);
    }
}
