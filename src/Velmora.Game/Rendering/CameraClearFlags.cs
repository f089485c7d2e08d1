namespace Velmora.Game;

/// <summary>What a camera clears at the start of each pass.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour (the background colour) and depth.</summary>
    SolidColor = 2,
    /// <summary>Depth only.</summary>
    Depth = 3,
    /// <summary>Nothing.</summary>
    Nothing = 4,
}
