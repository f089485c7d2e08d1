namespace Velmora.Game;

/// <summary>An input source driven by code: set what is held; the next frame sees it.</summary>
public sealed class ScriptedInputSource : IInputSource
{
    /// <summary>What the next polls report; edit it freely between frames.</summary>
    public InputState state { get; } = new();

    public void Poll(InputState into)
    {
        into.CopyFrom(state);
        state.typedText = "";
        state.mouseScrollDelta = default;
    }
}
