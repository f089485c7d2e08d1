namespace Vmr.Render;

/// <summary>Values the main thread sets for the render routines.</summary>
internal sealed class RenderState
{
    private readonly Lock _gate = new();
    private float _left = -1, _top = 1, _right = 1, _bottom = -1;

    /// <summary>vmr_SetCameraProjection: tangents of the view at unit distance.</summary>
    public void SetProjection(float left, float top, float right, float bottom)
    {
        if (!(right > left) || !(top > bottom) || !float.IsFinite(left + top + right + bottom))
        {
            VmrLog.Error($"vmr_SetCameraProjection: invalid frustum {left} {top} {right} {bottom}");
            return;
        }
        lock (_gate) { _left = left; _top = top; _right = right; _bottom = bottom; }
    }

    public (float Left, float Top, float Right, float Bottom) Projection
    {
        get { lock (_gate) return (_left, _top, _right, _bottom); }
    }
}
