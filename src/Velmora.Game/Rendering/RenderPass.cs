using System.Numerics;

namespace Velmora.Game;

/// <summary>
/// One camera pass as the render device sees it: which camera and eye, the pass's own target
/// (null: the eye buffer for a stereo eye, the window for a mono pass), its size, and the view
/// and projection of the eye.
/// </summary>
public readonly record struct RenderPass(
    Camera Camera,
    string CameraName,
    MonoOrStereoscopicEye Eye,
    RenderTexture? Target,
    int Width,
    int Height,
    Matrix4x4 View,
    Matrix4x4 Projection,
    int Frame);
