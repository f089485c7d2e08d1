namespace Velmora.Game;

/// <summary>Reads the devices once per frame (the window backend, or a script in tests).</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="state"/> (cleared before the call) with what is held now.</summary>
    void Poll(InputState state);
}
