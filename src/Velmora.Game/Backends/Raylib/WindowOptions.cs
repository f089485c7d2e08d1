namespace Velmora.Game.Backends.Raylib;

/// <summary>How <see cref="WindowHost"/> runs: window size, frame limit and screenshots.</summary>
public sealed record WindowOptions
{
    public int width { get; init; } = 1920;
    public int height { get; init; } = 1080;
    public string title { get; init; } = "Velmora";
    /// <summary>Frames to run; null: until the window closes or the application quits.</summary>
    public int? frames { get; init; }
    /// <summary>Where the mirror view is written as PNG after the last frame (and every <see cref="screenshotEvery"/> frames).</summary>
    public string? screenshotPath { get; init; }
    public int? screenshotEvery { get; init; }
    public int eyeWidth { get; init; } = 1600;
    public int eyeHeight { get; init; } = 1600;
}
