using Velmora.Game.Backends.Null;

namespace Velmora.Game;

/// <summary>The render device chosen at start-up. <see cref="World.Reset"/> installs a <see cref="NullRenderDevice"/> unless given one.</summary>
public static class RenderDevice
{
    private static IRenderDevice? _current;

    public static IRenderDevice? current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value);
    }
}
