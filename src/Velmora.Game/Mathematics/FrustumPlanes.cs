namespace Velmora.Game;

/// <summary>A view frustum: left, right, bottom and top at the near plane, and the near and far distances.</summary>
public record struct FrustumPlanes(float left, float right, float bottom, float top, float zNear, float zFar);
