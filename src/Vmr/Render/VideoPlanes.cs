using Velmora.Game;
using Vmr.Video;

namespace Vmr.Render;

/// <summary>
/// The three plane textures (Y, U, V) of the picture being shown, on the host's render device.
/// A texture is made again only when its plane's size changes. Render thread only.
/// </summary>
internal sealed unsafe class VideoPlanes
{
    private Texture2D? _y, _u, _v;
    private byte[] _staging = Array.Empty<byte>();

    public (int Width, int Height) Size => _y is null ? (0, 0) : (_y.width, _y.height);

    public void Upload(IRenderDevice device, DecodedFrame frame)
    {
        Upload(device, ref _y, frame.Width, frame.Height, frame.Y, frame.StrideY, "Y");
        Upload(device, ref _u, frame.ChromaWidth, frame.ChromaHeight, frame.U, frame.StrideU, "U");
        Upload(device, ref _v, frame.ChromaWidth, frame.ChromaHeight, frame.V, frame.StrideV, "V");
    }

    public void BindTo(Material? m)
    {
        if (m is null) return;
        m.SetTexture("_TexY", _y);
        m.SetTexture("_TexU", _u);
        m.SetTexture("_TexV", _v);
        m.mainTexture = _y;
    }

    /// <summary>Releases the textures on the device (when there is one) and forgets them.</summary>
    public void Release(IRenderDevice? device)
    {
        foreach (var t in new[] { _y, _u, _v })
            if (t is not null) device?.ReleaseTexture(t);
        _y = _u = _v = null;
    }

    private void Upload(IRenderDevice device, ref Texture2D? texture, int width, int height, byte* plane, int stride, string name)
    {
        if (texture is null || texture.width != width || texture.height != height)
        {
            if (texture is not null) device.ReleaseTexture(texture);
            texture = new Texture2D(width, height, TextureFormat.R8) { name = "vmr video " + name, filterMode = FilterMode.Bilinear };
            device.CreateTexture(texture);
        }
        if (stride == width)
        {
            device.UploadTexture(texture, new ReadOnlySpan<byte>(plane, width * height));
            return;
        }
        // Pack the rows: the device takes tightly packed pixels.
        var size = width * height;
        if (_staging.Length < size) _staging = new byte[size];
        for (var y = 0; y < height; y++)
            new ReadOnlySpan<byte>(plane + (long)y * stride, width).CopyTo(_staging.AsSpan(y * width, width));
        device.UploadTexture(texture, _staging.AsSpan(0, size));
    }
}
