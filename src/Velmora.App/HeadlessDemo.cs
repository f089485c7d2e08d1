/*
 * Builds a small scene in a fresh world, runs it through the frame loop without a window, and
 * prints what the device, the audio and the plugin callback counted. Run makes the world first,
 * because the scene's objects are built into it, and shuts it down last, because the report still
 * reads the scene. The callback's calls reach the report through a static counter.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmora.Game;
using Velmora.Game.Backends.Null;

namespace Velmora.App;

/// <summary>
/// A tiny scene on the null device: a stereo head camera with a behaviour that turns the head
/// and records a plugin event for each pass, a box in front of it, and a tone on the audio thread.
/// </summary>
internal static unsafe class HeadlessDemo
{
    /// <summary>
    /// Static because the unmanaged callback that raises it has no instance to work on; it counts
    /// for the life of the process.
    /// </summary>
    private static int _pluginEvents;

    public static int Run(int? frames)
    {
        // Records of only two frames are kept, so a run without a frame limit does not pile them
        // up.
        var device = new NullRenderDevice { retainedFrames = 2 };
        var world = World.Reset(new SystemClock(), device);
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this, Ctrl-C would end the process before the loop could return and the
            // report be printed.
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
        var turner = head.AddComponent<DemoHeadTurner>();
        var tone = head.AddComponent<DemoTone>();

        world.audio.StartSilent();
        var watch = Stopwatch.StartNew();
        var ran = FrameLoop.Run(world, frames);
        watch.Stop();
        world.audio.Stop();

        Console.WriteLine($"frames run: {ran}");
        Console.WriteLine($"frames presented: {device.presentedFrames}");
        Console.WriteLine($"camera passes rendered: {device.passCount}");
        // The first figure counts calls that arrived in OnRenderEvent, the second those the device
        // issued.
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
        // Both triangles run the same way round and share the edge between corners 1 and 2.
        mesh.triangles = [0, 2, 1, 2, 3, 1];
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The native-callable function the demo's command list issues, once per pass.</summary>
    internal static IntPtr RenderEventFunction => (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&OnRenderEvent;

    /// <summary>
    /// Managed code can reach this only through the function pointer, whose Cdecl convention must
    /// match the one given here. No exception may escape it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRenderEvent(int eventId) => _pluginEvents++;
}
