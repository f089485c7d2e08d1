using System.Numerics;

namespace Velmora.Headset;

/// <summary>
/// One eye's geometry. Both queries can fail, as they can on a device whose compositor is not
/// ready: the frustum query reports failure by its result (<see cref="frustumAvailable"/>),
/// and either query throws the exception a test puts in <see cref="frustumError"/> or
/// <see cref="renderDescriptionError"/>.
/// </summary>
public sealed class HeadsetEye
{
    private EyeFrustum _frustum;
    private EyeRenderDescription _renderDescription;

    public HeadsetEye()
    {
        _renderDescription = new EyeRenderDescription(new Vector2(1600f, 1600f), new EyeFieldOfView(45f, 45f, 45f, 45f));
        _frustum = EyeFrustum.FromFieldOfView(_renderDescription.fov);
    }

    /// <summary>The tangents <see cref="TryGetFrustum"/> reports.</summary>
    public EyeFrustum frustum
    {
        get => _frustum;
        set
        {
            if (!(float.IsFinite(value.upTan) && float.IsFinite(value.downTan) && float.IsFinite(value.leftTan) && float.IsFinite(value.rightTan)))
                throw new ArgumentException("frustum tangents must be finite", nameof(value));
            _frustum = value;
        }
    }

    /// <summary>When false, <see cref="TryGetFrustum"/> reports failure.</summary>
    public bool frustumAvailable { get; set; } = true;

    /// <summary>When set, <see cref="TryGetFrustum"/> throws it.</summary>
    public Exception? frustumError { get; set; }

    /// <summary>The description <see cref="GetRenderDescription"/> reports.</summary>
    public EyeRenderDescription renderDescription
    {
        get => _renderDescription;
        set
        {
            if (!(value.resolution.X > 0f && value.resolution.Y > 0f && float.IsFinite(value.resolution.X) && float.IsFinite(value.resolution.Y)))
                throw new ArgumentException("render resolution must be positive", nameof(value));
            var f = value.fov;
            if (!(float.IsFinite(f.up) && float.IsFinite(f.down) && float.IsFinite(f.left) && float.IsFinite(f.right)))
                throw new ArgumentException("field of view must be finite", nameof(value));
            _renderDescription = value;
        }
    }

    /// <summary>When set, <see cref="GetRenderDescription"/> throws it.</summary>
    public Exception? renderDescriptionError { get; set; }

    /// <summary>The eye's frustum tangents; false when the runtime cannot tell them now.</summary>
    public bool TryGetFrustum(out EyeFrustum frustum)
    {
        if (frustumError is { } error)
            throw error;
        frustum = frustumAvailable ? _frustum : default;
        return frustumAvailable;
    }

    public EyeRenderDescription GetRenderDescription()
    {
        if (renderDescriptionError is { } error)
            throw error;
        return _renderDescription;
    }
}
