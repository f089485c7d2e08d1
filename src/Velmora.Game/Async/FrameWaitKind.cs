namespace Velmora.Game;

/// <summary>The point of the frame a <see cref="FrameAwaitable"/> resumes at.</summary>
internal enum FrameWaitKind
{
    NextFrame,
    EndOfFrame,
    Condition,
}
