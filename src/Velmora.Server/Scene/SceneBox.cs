using System.Numerics;

namespace Velmora.Server.Scene;

/// <summary>An oriented, flat-shaded box; colour in 0..255 RGB.</summary>
public readonly record struct SceneBox(Vector3 Centre, Vector3 HalfSize, Quaternion Rotation, Vector3 Rgb);
