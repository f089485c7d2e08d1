namespace Velmora.Game;

/// <summary>
/// A texture with pixels in memory. Set pixels with <see cref="SetPixelData"/> (or
/// <see cref="LoadRawTextureData(byte[])"/>) and call <see cref="Apply"/> to upload them through
/// the render device. Rows go bottom-up, as the GPU stores them.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _data;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false) : base(width, height)
    {
        this.format = format;
        this.mipChain = mipChain;
        _data = new byte[checked(width * height * BytesPerPixel(format))];
    }

    public TextureFormat format { get; private set; }

    public bool mipChain { get; }

    /// <summary>Byte size of one pixel of the format.</summary>
    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.R8 or TextureFormat.Alpha8 => 1,
        TextureFormat.RG16 => 2,
        TextureFormat.RGB24 => 3,
        TextureFormat.RGBA32 => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "unknown texture format"),
    };

    /// <summary>The pixel bytes in memory (width × height × bytes per pixel).</summary>
    public ReadOnlySpan<byte> GetRawTextureData() => _data;

    /// <summary>Replaces every pixel; the span must hold exactly width × height × bytes per pixel bytes.</summary>
    public void SetPixelData(ReadOnlySpan<byte> data)
    {
        if (data.Length != _data.Length)
            throw new ArgumentException($"pixel data of {data.Length} bytes does not fit a {width}x{height} {format} texture ({_data.Length} bytes)", nameof(data));
        data.CopyTo(_data);
        version++;
    }

    public void LoadRawTextureData(byte[] data) => SetPixelData(data);

    public unsafe void LoadRawTextureData(IntPtr data, int size)
    {
        if (data == IntPtr.Zero) throw new ArgumentNullException(nameof(data));
        SetPixelData(new ReadOnlySpan<byte>((void*)data, size));
    }

    /// <summary>Sets one pixel from a colour (channels clamped to 0..1).</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x));
        var bpp = BytesPerPixel(format);
        var i = (y * width + x) * bpp;
        Span<byte> c = [ToByte(color.r), ToByte(color.g), ToByte(color.b), ToByte(color.a)];
        switch (format)
        {
            case TextureFormat.Alpha8: _data[i] = c[3]; break;
            case TextureFormat.R8: _data[i] = c[0]; break;
            default: c[..bpp].CopyTo(_data.AsSpan(i, bpp)); break;
        }
        version++;

        static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x));
        var bpp = BytesPerPixel(format);
        var i = (y * width + x) * bpp;
        return format switch
        {
            TextureFormat.Alpha8 => new Color(1, 1, 1, _data[i] / 255f),
            TextureFormat.R8 => new Color(_data[i] / 255f, 0, 0, 1),
            TextureFormat.RG16 => new Color(_data[i] / 255f, _data[i + 1] / 255f, 0, 1),
            TextureFormat.RGB24 => new Color(_data[i] / 255f, _data[i + 1] / 255f, _data[i + 2] / 255f, 1),
            _ => new Color(_data[i] / 255f, _data[i + 1] / 255f, _data[i + 2] / 255f, _data[i + 3] / 255f),
        };
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color color)
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
                SetPixel(x, y, color);
        }
    }

    /// <summary>Changes size and format; the pixels become zero.</summary>
    public void Reinitialize(int newWidth, int newHeight, TextureFormat newFormat)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth));
        width = newWidth;
        height = newHeight;
        format = newFormat;
        _data = new byte[checked(newWidth * newHeight * BytesPerPixel(newFormat))];
        version++;
    }

    /// <summary>
    /// Replaces size, format (RGBA32) and pixels with a decoded PNG image and uploads it. False
    /// (texture unchanged, a warning logged) when the bytes are not a readable image.
    /// </summary>
    public bool LoadImage(ReadOnlySpan<byte> data)
    {
        (int Width, int Height, byte[] Rgba) image;
        try
        {
            image = PngCodec.Decode(data);
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"texture: cannot decode image ({e.Message})");
            return false;
        }
        Reinitialize(image.Width, image.Height, TextureFormat.RGBA32);
        // PNG rows run top-down; texture rows bottom-up.
        var row = image.Width * 4;
        for (var y = 0; y < image.Height; y++)
            image.Rgba.AsSpan(y * row, row).CopyTo(_data.AsSpan((image.Height - 1 - y) * row, row));
        version++;
        Apply();
        return true;
    }

    /// <summary>The pixels as a PNG file (top row first, as images are stored).</summary>
    public byte[] EncodeToPNG()
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = GetPixel(x, height - 1 - y);
                var o = (y * width + x) * 4;
                rgba[o] = ToByte(c.r);
                rgba[o + 1] = ToByte(c.g);
                rgba[o + 2] = ToByte(c.b);
                rgba[o + 3] = ToByte(c.a);
            }
        }

        return PngCodec.Encode(width, height, rgba);

        static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    }

    /// <summary>Uploads the pixels through the current render device.</summary>
    public void Apply()
    {
        var device = RenderDevice.current ?? throw new InvalidOperationException("no render device");
        if (deviceHandle == null) device.CreateTexture(this);
        device.UploadTexture(this, _data);
    }
}
