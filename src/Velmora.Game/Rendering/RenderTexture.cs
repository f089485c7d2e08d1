namespace Velmora.Game;

/// <summary>
/// A texture the GPU draws into. <see cref="active"/> is the render target of the render stream
/// right now: setting it switches the target at once (null: the current pass's own target, or
/// the default framebuffer outside a pass).
/// </summary>
public sealed class RenderTexture : Texture
{
    private static RenderTexture? _active;

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.ARGB32) : base(width, height)
    {
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depth), depth, "depth bits must be 0, 16, 24 or 32");
        this.depth = depth;
        this.format = format;
    }

    /// <summary>Bits of the depth buffer; 0 for none.</summary>
    public int depth { get; }

    public RenderTextureFormat format { get; }

    public bool useMipMap { get; set; }

    public bool autoGenerateMips { get; set; }

    /// <summary>The target of the render stream now; see the class notes.</summary>
    public static RenderTexture? active
    {
        get => _active;
        set
        {
            var device = RenderDevice.current ?? throw new InvalidOperationException("no render device");
            if (value != null && !value.IsCreated()) value.Create();
            _active = value;
            device.SetRenderTarget(value);
        }
    }

    public bool IsCreated() => deviceHandle != null;

    /// <summary>Creates the GPU storage now (otherwise it is created on first use).</summary>
    public bool Create()
    {
        if (IsCreated()) return true;
        var device = RenderDevice.current ?? throw new InvalidOperationException("no render device");
        device.CreateTexture(this);
        return IsCreated();
    }

    /// <summary>Frees the GPU storage; the texture can be created again.</summary>
    public void Release()
    {
        if (!IsCreated()) return;
        RenderDevice.current?.ReleaseTexture(this);
        deviceHandle = null;
        if (_active == this) _active = null;
    }

    /// <summary>Sets <see cref="active"/> without telling the device (the frame loop does it at pass boundaries).</summary>
    internal static void SetActiveQuietly(RenderTexture? value) => _active = value;

    internal static void ResetActive() => _active = null;
}
