/*
 * Makes engine calls by name on a second thread and expects an InvalidOperationException from
 * each, then makes six of them on the test's own thread, where they must pass. The constructor
 * resets the world on the test's thread, and Run turns a name into a call, so both tests go
 * through the same switch. A thread that steps a frame takes over as main thread, and from then on
 * the test's own thread is refused.
 */
using System.Diagnostics;
using System.Numerics;
using Velmora.Game;
using Velmora.Game.Backends.Null;
using Velmora.Game.Frames;

namespace Velmora.Game.DebugBuild.Tests;

/// <summary>Main-thread-only entry points of a debug build refuse calls from other threads.</summary>
public sealed class MainThreadCheckTests : IDisposable
{
    private readonly World _world;
    private readonly NullRenderDevice _device = new();
    private readonly GameObject _object;
    private readonly Mesh _mesh = new();
    private readonly Material _material = new(Shader.Register("Test/Main thread check", "", ""));

    public MainThreadCheckTests()
    {
        Log.consoleEnabled = false;
        _world = World.Reset(new ManualClock(), _device);
        _object = new GameObject("existing");
    }

    public void Dispose() => _world.audio.Stop();

    /// <summary>
    /// Each row pairs a name that Run knows with the member that the error message must start with.
    /// A row without a case in Run would fail the test, because ArgumentOutOfRangeException is not
    /// the expected type.
    /// </summary>
    public static TheoryData<string, string> Operations => new()
    {
        { "new object", "GameObject.constructor" },
        { "add component", "GameObject.AddComponent" },
        { "set active", "GameObject.SetActive" },
        { "destroy", "GameObject.Destroy" },
        { "record a draw", "CommandBuffer.DrawMesh" },
        { "clear a command list", "CommandBuffer.Clear" },
        { "issue a plugin event", "GL.IssuePluginEvent" },
        { "render stream", "NullRenderDevice.Present" },
        { "load a scene", "World.LoadScene" },
    };

    private void Run(string operation)
    {
        switch (operation)
        {
            case "new object": _ = new GameObject("new"); break;
            case "add component": _object.AddComponent<Camera>(); break;
            case "set active": _object.SetActive(false); break;
            case "destroy": GameObject.Destroy(_object); break;
            case "record a draw": new CommandBuffer().DrawMesh(_mesh, Matrix4x4.Identity, _material); break;
            case "clear a command list": new CommandBuffer().Clear(); break;
            case "issue a plugin event": GL.IssuePluginEvent(IntPtr.Zero, 1); break;
            case "render stream": _device.Present(); break;
            case "load a scene": _world.LoadScene(); break;
            default: throw new ArgumentOutOfRangeException(nameof(operation), operation, null);
        }
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void ACallFromAnotherThreadTripsTheCheck(string operation, string member)
    {
        // Looks at the engine's assembly, not at this one: the two can be built in different
        // configurations.
        Assert.True(IsDebugBuild(typeof(World).Assembly), "these tests need the engine's debug build");
        Exception? thrown = null;
        var other = new Thread(() =>
        {
            // An exception that escaped a thread's delegate would end the test process, so it is
            // kept here and judged after the join.
            try { Run(operation); }
            catch (Exception e) { thrown = e; }
        });
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(30)));

        // IsType wants exactly this type, so a call that went through (null) fails here as well.
        var error = Assert.IsType<InvalidOperationException>(thrown);
        Assert.StartsWith($"{member} is for the main thread", error.Message);
    }

    [Fact]
    public void TheSameCallsPassOnTheMainThreadAndOnAThreadThatTookOverTheFrames()
    {
        foreach (var operation in new[] { "new object", "add component", "set active", "record a draw", "clear a command list", "render stream" })
            Run(operation);

        // The thread that runs the frames is the main thread from then on.
        Exception? thrown = null;
        var loop = new Thread(() =>
        {
            try
            {
                // Stepping a frame is what hands the main-thread role to this thread, so it has to
                // come before the object is created.
                _world.Step(1.0 / 60);
                Run("new object");
            }
            catch (Exception e) { thrown = e; }
        });
        loop.Start();
        Assert.True(loop.Join(TimeSpan.FromSeconds(30)));
        Assert.Null(thrown);
        Assert.Throws<InvalidOperationException>(() => Run("new object"));
    }

    /// <summary>
    /// False for an assembly without the DebuggableAttribute, as well as for one whose attribute
    /// leaves the JIT optimizer on.
    /// </summary>
    private static bool IsDebugBuild(System.Reflection.Assembly assembly) =>
        assembly.GetCustomAttributes(typeof(DebuggableAttribute), false)
            .OfType<DebuggableAttribute>().Any(a => a.IsJITOptimizerDisabled);
}
