using Velmora.Game;
using Velmora.Game.Backends.Null;
using Velmora.Game.Frames;

namespace Velmora.Game.Tests;

/// <summary>A fresh world with a manual clock and a recording null device, for one test.</summary>
public abstract class EngineFixture : IDisposable
{
    protected EngineFixture()
    {
        Log.consoleEnabled = false;
        Clock = new ManualClock();
        Device = new NullRenderDevice();
        World = World.Reset(Clock, Device);
        LogLines = Log.Capture();
    }

    protected ManualClock Clock { get; }

    protected NullRenderDevice Device { get; }

    protected World World { get; }

    protected LogCapture LogLines { get; }

    /// <summary>Advances the clock by 1/60 s and runs one frame.</summary>
    protected void Frame(double seconds = 1.0 / 60) => World.Step(seconds);

    public virtual void Dispose()
    {
        World.audio.Stop();
        LogLines.Dispose();
    }
}
