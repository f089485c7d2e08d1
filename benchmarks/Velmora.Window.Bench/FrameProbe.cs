using System.Diagnostics;
using Velmora.Game;
using Velmora.Game.Backends.Raylib;

namespace Velmora.Window.Bench;

/// <summary>
/// Created before the scene, so its update is the first of every frame: it takes the time the
/// previous frame's work took on the main thread (from its first update to the end of its
/// present, the pacing sleep excluded), the bytes the main thread allocated in between, and when
/// that frame's swap returned (what the engine drew in the frame is on screen from then on), and
/// the part of that work the window spent in the UI (<see cref="RaylibRenderDevice.uiTicks"/>).
/// </summary>
public sealed class FrameProbe : Behaviour
{
    private long _frameStart;
    private long _allocatedAtStart;
    private long _uiTicksAtStart;

    public RaylibRenderDevice? device { get; set; }

    /// <summary>Whether frames are being measured now (the steady state).</summary>
    public bool measuring { get; set; }

    public List<double> workMilliseconds { get; } = new(4096);
    public List<long> allocatedBytes { get; } = new(4096);

    /// <summary>The measured frames' time in the UI's drawing, ms (part of <see cref="workMilliseconds"/>).</summary>
    public List<double> uiMilliseconds { get; } = new(4096);

    /// <summary>The measured frames' swap times (<see cref="Stopwatch"/> timestamps, after the swap returned).</summary>
    public List<long> swapTimestamps { get; } = new(4096);

    /// <summary>Forgets the frames measured so far (a second phase of the same run starts).</summary>
    public void Clear()
    {
        workMilliseconds.Clear();
        allocatedBytes.Clear();
        swapTimestamps.Clear();
        uiMilliseconds.Clear();
    }

    protected override void Update()
    {
        var now = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (measuring && _frameStart != 0 && device is { } d && d.lastPresentTimestamp > _frameStart)
        {
            workMilliseconds.Add(Stopwatch.GetElapsedTime(_frameStart, d.lastPresentTimestamp).TotalMilliseconds);
            allocatedBytes.Add(allocated - _allocatedAtStart);
            swapTimestamps.Add(d.lastPresentTimestamp);
            uiMilliseconds.Add((d.uiTicks - _uiTicksAtStart) * 1000.0 / Stopwatch.Frequency);
        }
        _frameStart = now;
        _allocatedAtStart = allocated;
        _uiTicksAtStart = device?.uiTicks ?? 0;
    }
}
