/*
 * Follows the video underlay through a session: mesh and material exist after start, the texture
 * arrives when the link is prepared and goes away on disconnect, and the next RenderPrepared makes
 * a new one. The underlay is owned by the facade and only present for the in-scene render type, so
 * the tests reach it through VMRClient.instance after RenderFlow.Start. A last test checks that
 * the two shaders can be found by name with their queue and sources.
 */
using System.Numerics;
using Velmora.Client.Tests.Fakes;
using Velmora.Game;
using Velmora.Game.Backends.Null;

namespace Velmora.Client.Tests.Rendering;

/// <summary>The in-scene video underlay the facade owns, and the two shaders of the package.</summary>
[Collection(VMRClientCollection.Name)]
public sealed class VMRUnderlayVideoRendererTests
{
    [Fact]
    public void TheUnderlayShowsATextureAtTheVideoSizeFromRenderPreparedUntilDisconnected()
    {
        using var scene = new ClientTestScene();
        var profile = new RenderTestProfile { render = VMRProfileBase.RenderType.VideoRenderTextureInScene, resolution = (1280, 640) };
        var cam = RenderTestCamera.Create((c, camera) =>
        {
            c.testProfile = profile;
            // These planes fix the bounds expected later: the middle between 0.5 and 10 is 5.25.
            camera.nearClipPlane = 0.5f;
            camera.farClipPlane = 10f;
        });
        RenderFlow.Start(scene);
        var underlay = VMRClient.instance!.underlayVideoRenderer!;

        Assert.Null(underlay.texture);
        Assert.False(underlay.enabled);
        var mesh = underlay.mesh!;
        Assert.Equal([new(-1, 1, 0.9f), new(1, 1, 0.9f), new(-1, -1, 0.9f), new(1, -1, 0.9f)], mesh.VertexData.ToArray());
        // V runs downwards: the upper left corner (-1, 1) has (0, 0) and the lower left corner has
        // (0, 1), so the texture's first row is shown at the top.
        Assert.Equal([new(0, 0), new(1, 0), new(0, 1), new(1, 1)], mesh.UvData.ToArray());
        Assert.Equal([0, 1, 2, 2, 1, 3], mesh.IndexData.ToArray());
        // The mesh is no longer readable, so the checks above use VertexData, UvData and
        // IndexData.
        Assert.False(mesh.isReadable);
        Assert.Equal(VMRUnderlayVideoRenderer.ShaderName, underlay.material!.shader.name);

        RenderFlow.Link(scene);
        // Kept in a local because the underlay drops its reference on disconnect, and the test
        // must still see that this very texture was released.
        var texture = underlay.texture!;
        Assert.Equal((1280, 640, 0, RenderTextureFormat.ARGB32), (texture.width, texture.height, texture.depth, texture.format));
        Assert.Equal((false, false, FilterMode.Bilinear, 0), (texture.useMipMap, texture.autoGenerateMips, texture.filterMode, texture.anisoLevel));
        Assert.True(texture.IsCreated());
        Assert.True(underlay.enabled);
        Assert.Same(texture, underlay.material.mainTexture);

        // Kept in the middle of the camera's view, whatever the quad's positions mean to the shader.
        cam.transform.position = new Vector3(0, 1, 0);
        scene.Step();
        // The centre is the camera position plus 5.25 along its forward axis. Bounds taken from
        // the vertices would stay near the origin, and the quad could be culled as the camera
        // moves.
        Assert.Equal(new Bounds(new Vector3(0, 1, 5.25f), new Vector3(1, 1, 0)), mesh.bounds);
        // Drawn in the camera's pass, before the scene's opaque geometry.
        Assert.Contains(scene.device.RecordsOfFrame(scene.world.frameCount),
            r => r.Kind == RenderRecordKind.DrawMesh && r.Material == underlay.material && r.Camera == "HeadsetCamera");

        RenderFlow.Message("Session", "Disconnected");
        scene.Step();
        Assert.Null(underlay.texture);
        Assert.False(underlay.enabled);
        Assert.False(texture.IsCreated());
        Assert.Null(underlay.material.mainTexture);

        // The next link gets a new texture at the profile's current size.
        profile.videoResolution = (640, 320);
        // The profile's size was changed just before, so a 640 by 320 texture shows that the size
        // is read when the texture is made. RenderPrepared alone is enough to make it.
        RenderFlow.Message("Session", "RenderPrepared");
        scene.Step();
        Assert.NotSame(texture, underlay.texture);
        Assert.Equal((640, 320), (underlay.texture!.width, underlay.texture.height));
    }

    [Fact]
    public void DirectRenderingHasNoUnderlay()
    {
        using var scene = new ClientTestScene();
        RenderTestCamera.Create();
        RenderFlow.Start(scene);
        // The camera is created without a profile of its own here, and that default setting must
        // not produce an underlay.
        Assert.Null(VMRClient.instance!.underlayVideoRenderer);
    }

    /// <summary>
    /// The lower queue number is drawn first, which puts the video frame before the transparent
    /// colour.
    /// </summary>
    [Theory]
    [InlineData(VMRShaders.VideoFrameOnFarClipPlane, 1000)]
    [InlineData(VMRShaders.UnlitTransparentColor, 3000)]
    public void TheShadersAreRegisteredByNameAsGLSL330(string name, int queue)
    {
        var shader = Shader.Find(name)!;
        Assert.Equal(queue, shader.renderQueue);
        foreach (var source in new[] { shader.vertexSource, shader.fragmentSource })
            Assert.StartsWith("#version 330", source, StringComparison.Ordinal);
        Assert.Contains("gl_Position", shader.vertexSource, StringComparison.Ordinal);
        Assert.Contains("out vec4", shader.fragmentSource, StringComparison.Ordinal);
    }
}
