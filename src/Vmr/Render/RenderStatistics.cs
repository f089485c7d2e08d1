namespace Vmr.Render;

/// <summary>What only the render routines see of the stream, beside the engine's stream statistics.</summary>
public static class RenderStatistics
{
    /// <summary>
    /// Mean decode time in milliseconds (a frame's arrival to its decoded picture) of the frames
    /// presented since the last call; null when none was. Render thread (the window's main thread).
    /// </summary>
    public static double? TakeMeanDecodeMilliseconds() => Engine.Instance.Render.TakeMeanDecodeMilliseconds();
}
