/*
 * Runs an application-owned volume on an ordinary camera without the client facade. VolumeDriver
 * calls the volume before and after each pass of its camera, and the device records show which
 * draws were issued and with which native block. The emitter comes into being with the first
 * pre-render, so it is read only after a step. The other tests cover a post-render without a
 * pre-render, and the tiny object, which Configure replaces and the volume's destruction removes.
 */
using System.Numerics;
using Velmora.Client.Tests.Fakes;
using Velmora.Game;

namespace Velmora.Client.Tests.Rendering;

/// <summary>An application's volume: its draws on the camera's after-opaque list, eye blocks, tiny object and teardown.</summary>
[Collection(VMRClientCollection.Name)]
public sealed class VMRVolumeTests
{
    /// <summary>Calls the volume's processing around each pass of its camera, as an application does.</summary>
    private sealed class VolumeDriver : Behaviour
    {
        /// <summary>
        /// Stays null until the test assigns it; both callbacks skip their work while it is null.
        /// </summary>
        public VMRVolume? volume;

        protected override void OnPreRender() => volume?.ProcessPreRender(GetComponent<Camera>()!);

        protected override void OnPostRender() => volume?.ProcessPostRender(GetComponent<Camera>()!);
    }

    [Fact]
    public void VolumeDrawsAlternateEyesEvenOnAMonoCameraAndReuseTheirBlocks()
    {
        using var scene = new ClientTestScene();
        var cameraObject = new GameObject("AppCamera");
        cameraObject.AddComponent<Camera>();
        var driver = cameraObject.AddComponent<VolumeDriver>();
        var volumeObject = new GameObject("Volume");
        // A position and rotation other than the defaults keep the expected matrix from being the
        // identity, so a matrix that was never set would not pass.
        volumeObject.transform.SetPositionAndRotation(new Vector3(1, 0, 5), QuaternionMath.Euler(0, 45, 0));
        var volume = volumeObject.AddComponent<VMRVolume>();
        driver.volume = volume;

        // Set at creation and not followed afterwards.
        var expectedWorldToVolume = Matrix4x4.Invert(VMRVolume.VolumeToWorld(volumeObject.transform), out var m) ? m : default;
        // The volume moves after creation but before the comparison, so a matrix that followed the
        // transform would fail it.
        volumeObject.transform.position = Vector3.Zero;
        Assert.Equal(expectedWorldToVolume, volume.worldToVolumeMatrix);

        var lines = new List<string>();
        for (var frame = 0; frame < 3; frame++)
        {
            scene.Step();
            var emitter = volume.renderEventEmitter!;
            // Maps the native addresses, which differ from run to run, to fixed names for the
            // expected lines. The second block may still be unallocated after the first frame, and
            // a zero address must not be given a name.
            var blocks = new Dictionary<IntPtr, string> { [emitter.NativeBlock(0)] = "block0" };
            if (emitter.NativeBlock(1) != IntPtr.Zero)
                blocks[emitter.NativeBlock(1)] = "block1";
            lines.AddRange(RenderStream.Of(scene.device, scene.world.frameCount, blocks));
            // The command buffer is empty again after each frame; left-over commands would add up
            // and be drawn again in the next one.
            Assert.Equal(0, emitter.renderCommand.commandBuffer.commandCount);
        }
        // Three frames give block0, block1, block0. The third line shows the first block being
        // reused, and the alternation happens although the camera is mono and renders once per
        // frame.
        Assert.Equal(
        [
            "AppCamera/Mono/AfterForwardOpaque RenderVolume 0 block0",
            "AppCamera/Mono/AfterForwardOpaque RenderVolume 16777216 block1",
            "AppCamera/Mono/AfterForwardOpaque RenderVolume 0 block0",
        ], lines);

        // The emitter is held in a local so that its blocks can still be inspected once the volume
        // is destroyed; both must be zero by then.
        var last = volume.renderEventEmitter!;
        GameObject.Destroy(volumeObject);
        scene.Step();
        Assert.Equal((IntPtr.Zero, IntPtr.Zero), (last.NativeBlock(0), last.NativeBlock(1)));
    }

    [Fact]
    public void PostRenderBeforeAnyPreRenderDoesNothing()
    {
        using var scene = new ClientTestScene();
        var camera = new GameObject("AppCamera").AddComponent<Camera>();
        var volume = new GameObject("Volume").AddComponent<VMRVolume>();
        // Calls post-render by hand with no pass before it. It must tolerate the missing emitter
        // and leave the camera's command buffers alone.
        volume.ProcessPostRender(camera);
        Assert.Null(volume.renderEventEmitter);
        Assert.Empty(camera.GetCommandBuffers(CameraEvent.AfterForwardOpaque));
    }

    [Fact]
    public void ConfigureReplacesTheTinyObjectOnTheCameraAndNeedsTheResource()
    {
        using var scene = new ClientTestScene();
        using var log = Log.Capture();
        var camera = new GameObject("AppCamera").AddComponent<Camera>();
        // A symmetric frustum with far 20: the lower edge at the far plane is 20 * -0.1 / 0.1 =
        // -20, the Y expected below.
        camera.projectionMatrix = Projection.Frustum(-0.1f, 0.1f, -0.1f, 0.1f, 0.1f, 20f);
        var volume = new GameObject("Volume").AddComponent<VMRVolume>();

        // Without the resource, Configure leaves the object null and logs nothing, unlike the
        // headset camera, which warns. It can be called again once the resource is registered.
        volume.Configure(camera);
        Assert.Null(volume.tinyOpaqueObject);
        Assert.Empty(log.entries);

        Resources.Register(VMRCameraBase.TinyOpaqueObjectName, new GameObject("Tiny"));
        volume.Configure(camera);
        var first = volume.tinyOpaqueObject!;
        Assert.Same(camera.transform, first.transform.parent);
        Assert.Equal(0f, first.transform.localPosition.X);
        Assert.Equal(-20f, first.transform.localPosition.Y, 0.01f);
        Assert.Equal(20f, first.transform.localPosition.Z, 0.01f);
        Assert.Equal(Vector3.One, first.transform.localScale);

        // Configuring again makes a new object and destroys the previous one. The step is needed
        // before the check, because destruction takes effect with the frame.
        volume.Configure(camera);
        scene.Step();
        Assert.True(first.IsDestroyed);
        var second = volume.tinyOpaqueObject!;
        Assert.False(second.IsDestroyed);

        GameObject.Destroy(volume.gameObject);
        scene.Step();
        Assert.True(second.IsDestroyed);
    }
}
