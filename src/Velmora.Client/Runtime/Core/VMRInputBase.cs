namespace Velmora.Client;

/// <summary>An input device as the stream knows it: a device ID (a <see cref="VMRInputDeviceID"/> value).</summary>
public abstract class VMRInputBase
{
    public abstract byte id { get; }
}
