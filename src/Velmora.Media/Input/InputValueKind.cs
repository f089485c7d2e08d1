namespace Velmora.Media.Input;

/// <summary>The kind byte of a value on the input stream; it fixes the size of what follows.</summary>
public enum InputValueKind : byte
{
    /// <summary>u8.</summary>
    State = 0,
    /// <summary>u8.</summary>
    ByteAxis = 1,
    /// <summary>f32.</summary>
    Axis = 2,
    /// <summary>2 × f32.</summary>
    Axis2D = 3,
    /// <summary>3 × f32 position, 4 × f32 rotation (x, y, z, w).</summary>
    Pose = 4,
    /// <summary>2 × f32 position, u8 phase, u8 active.</summary>
    Touch = 5,
    /// <summary>3 × f32 origin, 3 × f32 hit position, 3 × f32 hit normal.</summary>
    PointerHit = 6,
    /// <summary>f32 frequency, f32 amplitude.</summary>
    Vibration = 7,
}
