namespace Velmora.Server.Scene;

public enum SceneLook
{
    /// <summary>Sky, floor grid, boxes and the moving cube.</summary>
    Opaque,
    /// <summary>Boxes and the moving cube over black, for the passthrough view.</summary>
    Transparent,
    /// <summary>The moving cube alone over black (volumetric content).</summary>
    ObjectOnly,
}
