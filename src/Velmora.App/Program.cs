using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmora.Game;

namespace Velmora.App;

/// <summary>The <c>velmora</c> executable.</summary>
public static class Program
{
    private const string Usage =
        "usage: velmora [--headless] [--frames N] [--settings PATH] [--sample HOST:PORT]\n" +
        "  --headless           run on the null render device, without a window\n" +
        "  --frames N           run N frames, then exit\n" +
        "  --settings PATH      the settings file to use\n" +
        "  --sample HOST:PORT   run the headset sample scene against that server instead of the app";

    public static int Main(string[] args)
    {
        var headless = false;
        int? frames = null;
        string? sample = null;
        string? settings = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    headless = true;
                    break;
                case "--frames":
                    if (i + 1 >= args.Length || !int.TryParse(args[++i], out var n) || n < 0)
                    {
                        Console.Error.WriteLine("velmora: --frames needs a whole number of frames (0 or more)");
                        return 2;
                    }
                    frames = n;
                    break;
                case "--sample":
                    if (i + 1 >= args.Length)
                    {
                        Console.Error.WriteLine("velmora: --sample needs the server's address as HOST:PORT");
                        return 2;
                    }
                    sample = args[++i];
                    break;
                case "--settings":
                    if (i + 1 >= args.Length || args[i + 1].Length == 0)
                    {
                        Console.Error.WriteLine("velmora: --settings needs the path of a settings file");
                        return 2;
                    }
                    settings = args[++i];
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"velmora: unknown option '{args[i]}'\n{Usage}");
                    return 2;
            }
        }
        if (!headless)
        {
            Console.Error.WriteLine("velmora: the window backend is not available in this build; run with --headless");
            return 2;
        }
        if (sample is not null)
            return SampleRunner.RunHeadless(sample, frames, settings);
        return HeadlessDemo.Run(frames);
    }
}

/// <summary>
/// A tiny scene on the null device: a stereo head camera with a behaviour that turns the head
/// and records a plugin event for each pass, a box in front of it, and a tone on the audio thread.
/// </summary>
internal static unsafe class HeadlessDemo
{
    private static int _pluginEvents;

    public static int Run(int? frames)
    {
        var device = new NullRenderDevice { retainedFrames = 2 };
        var world = World.Reset(new SystemClock(), device);
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            Application.Quit();
        };

        var shader = Shader.Register("Velmora/Demo opaque",
            "#version 330\nin vec3 vertexPosition; uniform mat4 mvp; void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }",
            "#version 330\nuniform vec4 colDiffuse; out vec4 finalColor; void main() { finalColor = colDiffuse; }");
        var box = new GameObject("Box");
        box.transform.position = new Vector3(0, 1.5f, 2);
        box.AddComponent<MeshFilter>().mesh = Quad();
        box.AddComponent<MeshRenderer>().material = new Material(shader) { color = Color.yellow };

        var head = new GameObject("Head");
        head.transform.position = new Vector3(0, 1.6f, 0);
        var camera = head.AddComponent<Camera>();
        camera.stereoEnabled = true;
        camera.nearClipPlane = 0.1f;
        var turner = head.AddComponent<HeadTurner>();
        var tone = head.AddComponent<Tone>();

        world.audio.StartSilent();
        var watch = Stopwatch.StartNew();
        var ran = FrameLoop.Run(world, frames);
        watch.Stop();
        world.audio.Stop();

        Console.WriteLine($"frames run: {ran}");
        Console.WriteLine($"frames presented: {device.presentedFrames}");
        Console.WriteLine($"camera passes rendered: {device.passCount}");
        Console.WriteLine($"plugin events called: {_pluginEvents} (issued: {device.pluginEventCount})");
        Console.WriteLine($"draws: {device.drawCount}");
        Console.WriteLine($"head yaw: {turner.transform.eulerAngles.Y:0.0} degrees");
        Console.WriteLine($"audio buffers rendered: {world.audio.buffersRendered} ({tone.Buffers} through the tone filter)");
        Console.WriteLine($"elapsed: {watch.Elapsed.TotalSeconds:0.00} s");
        world.Shutdown();
        return 0;
    }

    private static Mesh Quad()
    {
        var mesh = new Mesh
        {
            name = "Quad",
            vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)],
            uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
        };
        mesh.triangles = [0, 2, 1, 2, 3, 1];
        mesh.RecalculateBounds();
        return mesh;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRenderEvent(int eventId) => _pluginEvents++;

    /// <summary>Turns the head slowly and records one plugin event per pass on a before-opaque list.</summary>
    private sealed class HeadTurner : Behaviour
    {
        private readonly CommandBuffer _commands = new() { name = "demo" };

        protected override void Start() =>
            GetComponent<Camera>()!.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, _commands);

        protected override void Update() => transform.Rotate(new Vector3(0, 30 * Time.deltaTime, 0));

        protected override void OnPreRender() =>
            _commands.IssuePluginEvent((IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&OnRenderEvent, (int)Camera.current!.stereoActiveEye);

        protected override void OnPostRender() => _commands.Clear();
    }

    /// <summary>A quiet 440 Hz tone, written on the audio thread.</summary>
    private sealed class Tone : Behaviour
    {
        private double _phase;
        private int _buffers;

        public int Buffers => Volatile.Read(ref _buffers);

        protected override void OnAudioFilterRead(float[] data, int channels)
        {
            var step = 2 * Math.PI * 440 / AudioSettings.outputSampleRate;
            for (var i = 0; i < data.Length; i += channels)
            {
                var s = (float)(0.1 * Math.Sin(_phase));
                _phase += step;
                for (var c = 0; c < channels; c++) data[i + c] = s;
            }
            Interlocked.Increment(ref _buffers);
        }
    }
}
