using Velmora.Game.Frames;

namespace Velmora.Game;

/// <summary>
/// Frame time of the current <see cref="World"/>. Values change once per frame, at its first step;
/// <see cref="realtimeSinceStartup"/> reads the clock live.
/// </summary>
public static class Time
{
    /// <summary>Scaled seconds since the previous frame.</summary>
    public static float deltaTime => (float)World.current.TimeState.DeltaTime;

    /// <summary>Seconds since the previous frame, not affected by <see cref="timeScale"/>.</summary>
    public static float unscaledDeltaTime => (float)World.current.TimeState.UnscaledDeltaTime;

    /// <summary>Scaled seconds since start-up, at the start of this frame.</summary>
    public static float time => (float)World.current.TimeState.Time;

    public static double timeAsDouble => World.current.TimeState.Time;

    /// <summary>Unscaled seconds since start-up, at the start of this frame.</summary>
    public static float unscaledTime => (float)World.current.TimeState.UnscaledTime;

    /// <summary>Real seconds since start-up, read from the clock now (any thread).</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    public static double realtimeSinceStartupAsDouble => World.current.RealtimeSinceStartup;

    /// <summary>Number of frames started so far; 1 during the first frame.</summary>
    public static int frameCount => World.current.TimeState.FrameCount;

    /// <summary>Factor applied to <see cref="deltaTime"/> and <see cref="time"/>; real time ignores it.</summary>
    public static float timeScale
    {
        get => (float)World.current.TimeState.TimeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value));
            World.current.TimeState.TimeScale = value;
        }
    }
}
