using System.Numerics;

namespace Velmora.Headset;

/// <summary>What an eye is rendered at: the render target's resolution in pixels and the field of view.</summary>
public readonly record struct EyeRenderDescription(Vector2 resolution, EyeFieldOfView fov);
