namespace Velmora.Server.Link;

public enum LinkState
{
    /// <summary>Streams set up, nothing sent.</summary>
    Ready,
    Playing,
    Paused,
    Closed,
}
