/*
 * Tests the engine services around rendering: logging, input, shutdown, audio mixing, meshes and
 * materials. Tests feed a service by hand, through a scripted input source or short clips with
 * known samples, step it with Frame(), World.Shutdown() or World.audio.Render(), and compare exact
 * results. Log lines are also seen by the fixture's LogLines capture, which is independent of the
 * log file.
 */
using System.Numerics;
using Velmora.Game;

namespace Velmora.Game.Tests;

public sealed class ServicesTests : EngineFixture
{
    [Fact]
    public void LogLinesGoToTheLogFileAndTheCaptureWithTheirLevels()
    {
        // The random folder does not exist yet, so OpenFile has to create it.
        var path = Path.Combine(Path.GetTempPath(), $"velmora-log-{Guid.NewGuid():N}", "velmora.log");
        try
        {
            Log.OpenFile(path);
            Log.Info("[velmora] client state changed: Idle -> Linking");
            Log.Warning("careful");
            Log.Error("broken");
            Log.CloseFile();
            // This line reaches only the capture, which is why the file has three lines and the
            // capture four entries.
            Log.Info("after close");

            var lines = File.ReadAllLines(path);
            Assert.Equal(3, lines.Length);
            Assert.EndsWith("INFO  [velmora] client state changed: Idle -> Linking", lines[0]);
            Assert.EndsWith("WARN  careful", lines[1]);
            Assert.EndsWith("ERROR broken", lines[2]);
            Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Info], LogLines.entries.Select(e => e.Level));
        }
        finally
        {
            // Closes the file even if an assertion failed before the first CloseFile, so that the
            // folder can be deleted. On success this is a second, harmless close.
            Log.CloseFile();
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void ADisposedCaptureStopsCollecting()
    {
        var capture = Log.Capture();
        Log.Info("one");
        capture.Dispose();
        Log.Info("two");
        Assert.Equal(["one"], capture.entries.Select(e => e.Message));
    }

    [Fact]
    public void InputIsReadOncePerFrameAndDownAndUpLastOneFrame()
    {
        // Changes to source.state become visible only when Frame() samples it. Down and up come
        // from comparing two samples, so each lasts a single frame.
        var source = new ScriptedInputSource();
        Input.source = source;
        source.state.keys.Add(KeyCode.W);
        source.state.gamepadAxes[(0, GamepadAxis.LeftY)] = 0.5f;
        Assert.False(Input.GetKey(KeyCode.W)); // not before the next frame
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.W));
        Assert.Equal(0.5f, Input.GetGamepadAxis(0, GamepadAxis.LeftY));
        Frame();
        Assert.True(Input.GetKey(KeyCode.W));
        Assert.False(Input.GetKeyDown(KeyCode.W));
        source.state.keys.Clear();
        source.state.typedText = "한";
        Frame();
        Assert.True(Input.GetKeyUp(KeyCode.W));
        Assert.Equal("한", Input.inputString);
        // Typed text lasts one frame as well, although the test does not clear typedText itself.
        Frame();
        Assert.Equal("", Input.inputString);
    }

    private sealed class QuitSteps : Behaviour
    {
        public readonly List<string> Steps = new();

        protected override void OnApplicationQuit() => Steps.Add("quit");

        protected override void OnDestroy() => Steps.Add("destroy");
    }

    [Fact]
    public void ShutdownTellsBehavioursTheApplicationQuitsThenTearsEverythingDown()
    {
        var steps = new GameObject("app").AddComponent<QuitSteps>();
        Frame();
        // Quit only raises a request; the callbacks run in Shutdown, OnApplicationQuit before
        // OnDestroy.
        Application.Quit();
        Assert.True(World.quitRequested);
        World.Shutdown();
        Assert.Equal(["quit", "destroy"], steps.Steps);
        Assert.Empty(World.objects);
    }

    private sealed class Passthrough : Behaviour
    {
        public float[]? Seen;

        /// <summary>
        /// Keeps a copy, so that later changes to the mixer's buffer cannot alter what the test
        /// compares.
        /// </summary>
        protected override void OnAudioFilterRead(float[] data, int channels) => Seen = (float[])data.Clone();
    }

    [Fact]
    public void AFilterGetsItsOwnObjectsAudioSourceClipAndSourcesWithoutFiltersAreMixedDirectly()
    {
        var withFilter = new GameObject("withFilter");
        var source = withFilter.AddComponent<AudioSource>();
        source.clip = new AudioClip("ramp", [0.1f, 0.2f, 0.3f, 0.4f], channels: 2, frequency: 48000);
        var filter = withFilter.AddComponent<Passthrough>();
        var plain = new GameObject("plain").AddComponent<AudioSource>();
        plain.clip = new AudioClip("dc", [0.5f], channels: 1, frequency: 48000);
        plain.loop = true;

        // Four floats take the whole stereo ramp in one call. The looping mono clip adds 0.5 to
        // each, so 0.1 becomes 0.6.
        var output = new float[4];
        World.audio.Render(output);

        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f], filter.Seen!);
        Assert.Equal([0.6f, 0.7f, 0.8f, 0.9f], output.Select(x => MathF.Round(x, 4)));
        World.audio.Render(output);
        Assert.False(source.isPlaying); // a clip without loop ends
        // The ramp is used up, so only the 0.5 loop is left. The buffer is overwritten, not added
        // to, or the first result would still show.
        Assert.Equal([0.5f, 0.5f, 0.5f, 0.5f], output);
    }

    [Fact]
    public void MeshIndicesMustStayInsideTheVertices()
    {
        var mesh = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // Three vertices allow indices 0 to 2, so 3 is out of range. The next line fails for its
        // length, which is not a multiple of three.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1]);
        mesh.triangles = [0, 1, 2];
        mesh.RecalculateBounds();
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), mesh.bounds.center);
    }

    [Fact]
    public void AMissingShaderIsReportedAndAMaterialNeedsOne()
    {
        Assert.Null(Shader.Find("Velmora/Not registered"));
        Assert.True(LogLines.Contains(LogLevel.Warning, "Velmora/Not registered"));
        // The ! only silences the compiler; null really reaches the constructor, which refuses it.
        Assert.Throws<ArgumentNullException>(() => new Material(Shader.Find("Velmora/Not registered")!));
        var shader = Shader.Register("Test/Textured", "vs", "fs");
        var tex = new Texture2D(2, 2);
        var material = new Material(shader) { mainTexture = tex, color = Color.red };
        material.SetFloat("_Opacity", 0.5f);
        // The copy takes the values as they are now, so the later change to 1 leaves its opacity
        // at 0.5. The texture is shared, not duplicated.
        var copy = new Material(material);
        material.SetFloat("_Opacity", 1f);
        Assert.Same(tex, copy.mainTexture);
        Assert.Equal(Color.red, copy.color);
        Assert.Equal(0.5f, copy.GetFloat("_Opacity"));
        Assert.Equal("vs", Shader.Find("Test/Textured")!.vertexSource);
    }
}
