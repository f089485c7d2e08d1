using System.Numerics;

namespace Velmora.Game.UI;

/// <summary>What a pointer ray hit: the object, the world point and distance, and the canvas point when it was a canvas.</summary>
public readonly record struct RaycastResult(GameObject? gameObject, Vector3 worldPosition, float distance, Vector2 canvasPosition, Canvas? canvas)
{
    public bool isValid => gameObject != null;
}
