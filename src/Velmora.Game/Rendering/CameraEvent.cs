namespace Velmora.Game;

/// <summary>Stages of a camera pass at which command lists run.</summary>
public enum CameraEvent
{
    BeforeForwardOpaque = 10,
    AfterForwardOpaque = 11,
    AfterEverything = 20,
}
