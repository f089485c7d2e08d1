/*
 * Advance turns a clock reading into the scaled and unscaled frame times that Time reads.
 */
namespace Velmora.Game;

/// <summary>The per-world numbers behind <see cref="Time"/>.</summary>
internal sealed class TimeState
{
    public double StartTime;
    public double LastFrameTime;
    public double DeltaTime;
    public double UnscaledDeltaTime;
    public double Time;
    public double UnscaledTime;
    public double TimeScale = 1;
    public int FrameCount;

    public void Advance(double now)
    {
        UnscaledDeltaTime = Math.Max(0, now - LastFrameTime);
        LastFrameTime = now;
        DeltaTime = UnscaledDeltaTime * TimeScale;
        UnscaledTime = now - StartTime;
        // Summed per frame, so a new TimeScale leaves past time alone: 0.5 s at 1, then 0.5 s at
        // 2, gives 1.5.
        Time += DeltaTime;
        FrameCount++;
    }
}
