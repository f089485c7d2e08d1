namespace Velmora.Client;

/// <summary>How the client finds its server.</summary>
public enum VMRPlatform
{
    /// <summary>Link straight to the entered address.</summary>
    Velmora = 0,
    /// <summary>Ask the enterprise linkage service at the entered address which server to use.</summary>
    Enterprise = 1,
}
