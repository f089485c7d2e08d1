/*
 * Holds one zeroed native block for a picture and exposes it as plane pointers for writing or as
 * spans and single samples for reading. The block lives until Dispose, so pointers and spans taken
 * from it must not be used after that.
 */
using System.Runtime.InteropServices;

namespace Velmora.Server.Scene;

/// <summary>An I420 picture in native memory (tightly packed planes).</summary>
public sealed unsafe class I420Image : IDisposable
{
    private byte* _data;

    public I420Image(int width, int height)
    {
        if (width <= 0 || height <= 0 || width % 2 != 0 || height % 2 != 0)
            throw new ArgumentException("I420 needs an even, positive width and height");
        Width = width;
        Height = height;
        _data = (byte*)NativeMemory.AllocZeroed((nuint)(width * height * 3 / 2));
    }

    public int Width { get; }
    public int Height { get; }

    public I420Planes Planes
    {
        get
        {
            ObjectDisposedException.ThrowIf(_data == null, this);
            // For a 4 x 2 picture ySize is 8: U starts at byte 8, V at byte 10, and the block ends
            // at byte 12.
            int ySize = Width * Height;
            return new I420Planes((nint)_data, (nint)(_data + ySize), (nint)(_data + ySize + ySize / 4), Width, Width / 2, Width / 2, Width, Height);
        }
    }

    public Span<byte> Y => new(_data, Width * Height);
    public Span<byte> U => new(_data + Width * Height, Width * Height / 4);
    public Span<byte> V => new(_data + Width * Height * 5 / 4, Width * Height / 4);

    public byte LumaAt(int x, int y) => _data[y * Width + x];
    public (byte U, byte V) ChromaAt(int x, int y) => (_data[Width * Height + (y / 2) * (Width / 2) + x / 2], _data[Width * Height * 5 / 4 + (y / 2) * (Width / 2) + x / 2]);

    public void Dispose()
    {
        // Clearing the pointer turns a second Dispose into a no-op and makes Planes throw.
        if (_data != null) { NativeMemory.Free(_data); _data = null; }
    }
}
