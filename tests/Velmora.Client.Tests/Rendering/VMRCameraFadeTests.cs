/*
 * Steps a scene by set amounts of real time and checks the composite fade colour, the task
 * returned for a fade and whether the overlay quad was drawn. FadeAllCameras starts a fade that
 * advances with the scene's steps, while the immediate variants change the colour within the call.
 * Fades are grouped by tag in static state, so that state is reset before and after each test, and
 * the shared xUnit collection keeps the tests in it from running in parallel.
 */
using Velmora.Client.Tests.Fakes;
using Velmora.Game;
using Velmora.Game.Backends.Null;

namespace Velmora.Client.Tests.Rendering;

/// <summary>Camera fades over stepped real time: faders, layers, groups and the overlay draw.</summary>
[Collection(VMRClientCollection.Name)]
public sealed class VMRCameraFadeTests : IDisposable
{
    /// <summary>
    /// Clear is black with zero alpha, so a fade between Clear and Black changes alpha only and its
    /// progress can be read from that one channel.
    /// </summary>
    private static readonly Color Clear = new(0, 0, 0, 0);
    private static readonly Color Black = new(0, 0, 0, 1);

    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own scene. The initialiser runs
    /// before the constructor body, so the scene already exists when the fades are reset.
    /// </summary>
    private readonly ClientTestScene _scene = new();

    public VMRCameraFadeTests() => VMRCameraFade.ResetForTests();

    public void Dispose()
    {
        VMRCameraFade.ResetForTests();
        _scene.Dispose();
    }

    /// <summary>
    /// The object is kept inactive until the clip planes and the tag are set, so that the fade
    /// starts up with those values; the quad's geometry depends on the planes. A null tag leaves
    /// the component's own default, which the tests address as DefaultTag.
    /// </summary>
    private static VMRCameraFade CreateFade(string name = "FadeCamera", string? tag = null)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var camera = go.AddComponent<Camera>();
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 100f;
        var fade = go.AddComponent<VMRCameraFade>();
        if (tag is not null)
            fade.fadeTag = tag;
        go.SetActive(true);
        return fade;
    }

    /// <summary>Whether the fade quad was drawn in the last frame, after everything else of the camera.</summary>
    private bool QuadDrawn(VMRCameraFade fade) =>
        _scene.device.RecordsOfFrame(_scene.world.frameCount)
            .Any(r => r.Kind == RenderRecordKind.DrawMesh && r.Material == fade.fadeMaterial && r.Stage == CameraEvent.AfterEverything);

    /// <summary>
    /// Compares channel by channel with a small tolerance, because interpolated and composited
    /// floats need not match exactly.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) < 1e-5f && MathF.Abs(expected.g - actual.g) < 1e-5f
                    && MathF.Abs(expected.b - actual.b) < 1e-5f && MathF.Abs(expected.a - actual.a) < 1e-5f,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void AFadeRisesLinearlyInRealTimeAndDrawsTheQuadWhileVisible()
    {
        var fade = CreateFade();
        Time.timeScale = 0.5f; // real time, not game time
        _scene.Step(0.25);
        Assert.False(QuadDrawn(fade));
        Assert.False(fade.commandBufferApplied);

        var task = VMRCameraFade.FadeAllCameras(VMRCameraFade.DefaultTag, 0, Clear, Black, 1f);
        Assert.True(fade.isFading);
        // One second from alpha 0 to 1 in steps of 0.25 gives 0.25, 0.5 and 0.75 here, and the
        // fourth step below reaches Black. With timeScale at 0.5, a fade running on game time
        // would show only 0.125 after the first step.
        foreach (var alpha in new[] { 0.25f, 0.5f, 0.75f })
        {
            _scene.Step(0.25);
            AssertColor(new Color(0, 0, 0, alpha), fade.color);
            Assert.True(QuadDrawn(fade));
            Assert.False(task.IsCompleted);
        }
        _scene.Step(0.25);
        AssertColor(Black, fade.color);
        Assert.False(fade.isFading);
        _scene.Step(0.25);
        Assert.True(task.IsCompletedSuccessfully);

        // The end colour stays on screen until something brings the composite back to clear.
        _scene.Step(0.25);
        Assert.True(QuadDrawn(fade));
        // An immediate change to Clear makes the composite transparent, after which the quad is no
        // longer drawn and its command buffer must be gone from the camera.
        fade.FadeImmediately(0, Clear);
        _scene.Step(0.25);
        Assert.False(QuadDrawn(fade));
        Assert.Empty(fade.GetComponent<Camera>()!.GetCommandBuffers(CameraEvent.AfterEverything));
    }

    /// <summary>
    /// The expected colours follow upper + lower * (1 - upper alpha). Grey over black gives 0.5 + 0
    /// * 0.5 = 0.5 with alpha 0.5 + 1 * 0.5 = 1; black over grey gives 0 + 0.5 * 0 = 0 with alpha
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0.5f, 0.5f, 0.5f, 1f)]
    // The higher layer covers the lower one.
    [InlineData(1, 0, 0f, 0f, 0f, 1f)]
    public void LayersCompositeInAscendingOrder(int blackLayer, int greyLayer, float r, float g, float b, float a)
    {
        var fade = CreateFade();
        // Black is set first in both rows, so only the layer number, not the order of the calls,
        // can explain the different results.
        fade.FadeImmediately(blackLayer, Black);
        fade.FadeImmediately(greyLayer, new Color(0.5f, 0.5f, 0.5f, 0.5f));
        AssertColor(new Color(r, g, b, a), fade.color);
        Assert.False(fade.isFading);
    }

    [Fact]
    public void ASecondFadeOnALayerReplacesTheRunningOneAndCompletesAtOnce()
    {
        var fade = CreateFade();
        var first = VMRCameraFade.FadeAllCameras(VMRCameraFade.DefaultTag, 0, Clear, Black, 1f);
        _scene.Step(0.5);
        AssertColor(new Color(0, 0, 0, 0.5f), fade.color);

        var red = new Color(1, 0, 0, 1);
        var second = VMRCameraFade.FadeAllCameras(VMRCameraFade.DefaultTag, 0, red, Clear, 1f);
        Assert.True(second.IsCompletedSuccessfully);

        // The running loop picks the new fader up: it starts on its own start colour and time.
        _scene.Step(0.25);
        AssertColor(red, fade.color);
        // The step before only started the new fader, at elapsed time 0. Half a second on it is
        // halfway from red to Clear, and the three steps of 0.25 below carry it past its
        // one-second end.
        _scene.Step(0.5);
        AssertColor(new Color(0.5f, 0, 0, 0.5f), fade.color);
        // The first task belongs to the loop that now drives the replacement, so it stays open
        // past its own one-second duration until the second fade ends.
        Assert.False(first.IsCompleted);
        _scene.Steps(3, 0.25);
        AssertColor(Clear, fade.color);
        Assert.True(first.IsCompletedSuccessfully);
        Assert.False(QuadDrawn(fade));
    }

    [Fact]
    public void AZeroDurationFadeShowsItsStartColourAndEnds()
    {
        var fade = CreateFade();
        var grey = new Color(0.2f, 0.2f, 0.2f, 0.4f);
        // With duration 0 the call itself applies the start colour, not Black, and leaves isFading
        // false. The task is checked after a step, and the quad stays drawn because the colour is
        // not transparent.
        var task = VMRCameraFade.FadeAllCameras(VMRCameraFade.DefaultTag, 3, grey, Black, 0f);
        AssertColor(grey, fade.color);
        Assert.False(fade.isFading);
        _scene.Step();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(QuadDrawn(fade));
    }

    [Fact]
    public void GroupsFadeTogetherAndLoseTheirMembersAtTeardown()
    {
        var a1 = CreateFade("A1", "a");
        var a2 = CreateFade("A2", "a");
        var b = CreateFade("B", "b");

        VMRCameraFade.FadeAllCamerasImmediately("a", 0, Black);
        AssertColor(Black, a1.color);
        AssertColor(Black, a2.color);
        AssertColor(Clear, b.color);

        // A tag without members is not an error: the task comes back already completed, and the
        // immediate variant on the next line does nothing.
        Assert.True(VMRCameraFade.FadeAllCameras("nobody", 0, Clear, Black, 1f).IsCompletedSuccessfully);
        VMRCameraFade.FadeAllCamerasImmediately("nobody", 0, Black);

        // A fade destroyed during a fade ends its faders; the group's task completes.
        var task = VMRCameraFade.FadeAllCameras("a", 1, Clear, Black, 10f);
        _scene.Step(0.5);
        // One member goes while the other is still fading, so the group has to shrink to a1 rather
        // than end. Once a1 is gone too, the task completes long before the ten seconds are over.
        GameObject.Destroy(a2.gameObject);
        _scene.Step(0.5);
        Assert.Equal([a1], VMRCameraFade.FadesOf("a"));
        Assert.False(a2.isFading);
        GameObject.Destroy(a1.gameObject);
        _scene.Steps(2);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Empty(VMRCameraFade.FadesOf("a"));

        // Moving a live fade to another group.
        b.fadeTag = "c";
        Assert.Empty(VMRCameraFade.FadesOf("b"));
        Assert.Equal([b], VMRCameraFade.FadesOf("c"));
    }

    [Fact]
    public void TheQuadLiesJustBeyondTheNearPlaneAndCoversAWideView()
    {
        var fade = CreateFade();
        // The distance is the smaller of the midpoint between the planes (50.05) and near + 0.1
        // (0.2), so 0.2 here. The half size is five times that, 1, which covers about 78 degrees
        // to each side of the view axis.
        var d = MathF.Min((0.1f + 100f) / 2, 0.1f + 0.1f);
        var h = 5 * d;
        Assert.Equal([new(-h, h, d), new(h, h, d), new(-h, -h, d), new(h, -h, d)], fade.fadeMesh.vertices);
        Assert.Equal([new(1, 0), new(1, 1), new(0, 0), new(0, 1)], fade.fadeMesh.uv);
        Assert.Equal([0, 1, 2, 2, 1, 3], fade.fadeMesh.triangles);
        Assert.Equal("Velmora/Unlit transparent color", fade.fadeMaterial.shader.name);
        AssertColor(Clear, fade.fadeMaterial.color);
    }
}
