namespace Velmora.Headset;

/// <summary>An eye's field of view in degrees, each side measured from the view axis.</summary>
public readonly record struct EyeFieldOfView(float up, float down, float left, float right);
