/*
 * Turns PNG bytes into a texture in a fixed series of passes, each relying on the checks before
 * it. DecodeRgba walks the chunks to gather header, palette, transparency and compressed data,
 * validates the header values, inflates the data, undoes the row filters and expands each pixel to
 * four bytes. Decode then turns the rows over and fills the texture. Nothing is kept between
 * calls, and an image that cannot be decoded ends in an exception, never a partial result.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Velmora.Game;

namespace Velmora.Client;

/// <summary>
/// Decodes the images the enterprise service serves (PNG: grey, grey + alpha, RGB, RGBA and
/// palette, 1 to 16 bits, not interlaced) into an RGBA texture with rows bottom-up.
/// </summary>
internal static class VMRETextureDecoder
{
    /// <summary>
    /// Also keeps the later int products in range: at the widest format, 8 bytes a pixel, this many
    /// pixels take 512 MiB.
    /// </summary>
    private const int MaxPixels = 64 * 1024 * 1024;
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Decoding finishes before the texture is created, so a bad image leaves no texture behind.
    /// </summary>
    public static Texture2D Decode(byte[] image)
    {
        var (width, height, rgba) = DecodeRgba(image);
        var texture = new Texture2D(width, height, TextureFormat.RGBA32);
        // The texture stores rows bottom-up; the image lists them top-down.
        var flipped = new byte[rgba.Length];
        var stride = width * 4;
        for (var y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, y * stride, flipped, (height - 1 - y) * stride, stride);
        texture.SetPixelData(flipped);
        return texture;
    }

    /// <summary>The image's pixels as RGBA bytes, rows top-down.</summary>
    internal static (int width, int height, byte[] rgba) DecodeRgba(byte[] image)
    {
        if (image.Length < 8 || !image.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG image");

        // These starting values fail the size check below, so an image without a header chunk is
        // rejected there.
        int width = 0, height = 0, bitDepth = 0, colorType = -1;
        byte[]? palette = null, transparency = null;
        using var compressed = new MemoryStream();
        var offset = 8;
        var ended = false;
        while (!ended)
        {
            // A chunk takes at least 12 bytes: 4 of length, 4 of type and, after the data, a
            // 4-byte checksum that is stepped over.
            if (offset + 12 > image.Length)
                throw new InvalidDataException("PNG image is truncated");
            var length = BinaryPrimitives.ReadInt32BigEndian(image.AsSpan(offset));
            // A length above the int range reads as negative; 12L makes the sum a long, so a huge
            // length cannot wrap past the test.
            if (length < 0 || offset + 12L + length > image.Length)
                throw new InvalidDataException("PNG chunk runs past the end of the image");
            var type = System.Text.Encoding.ASCII.GetString(image, offset + 4, 4);
            var data = image.AsSpan(offset + 8, length);
            switch (type)
            {
                case "IHDR":
                    if (length < 13) throw new InvalidDataException("PNG header is too short");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    bitDepth = data[8];
                    colorType = data[9];
                    if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("unknown PNG compression or filter method");
                    if (data[12] != 0) throw new NotSupportedException("interlaced PNG images are not supported");
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": transparency = data.ToArray(); break;
                // The data chunks are pieces of one zlib stream, cut anywhere, so they are joined
                // before inflating.
                case "IDAT": compressed.Write(data); break;
                case "IEND": ended = true; break;
            }
            offset += 12 + length;
        }

        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
            throw new InvalidDataException($"PNG size {width}x{height} is out of range");
        var channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"unknown PNG colour type {colorType}"),
        };
        // Depths below 8 pass only for one-channel types, which lets the multi-channel branch
        // below address whole bytes.
        var depthOk = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            _ => bitDepth is 8 or 16,
        };
        if (!depthOk) throw new InvalidDataException($"PNG bit depth {bitDepth} is invalid for colour type {colorType}");
        if (colorType == 3 && palette is null) throw new InvalidDataException("palette PNG without a palette");

        var bitsPerPixel = channels * bitDepth;
        // Rows start on a byte boundary, so bits round up: 10 pixels of 1 bit give 17 / 8 = 2
        // bytes. The product can exceed an int, hence the long.
        var rowBytes = (int)(((long)width * bitsPerPixel + 7) / 8);
        // Filters look back one whole pixel in bytes, or one byte when pixels are smaller: 3 for
        // 8-bit RGB, 1 for 1-bit grey.
        var filterStep = Math.Max(1, bitsPerPixel / 8);
        // Each row is preceded by one byte naming its filter.
        var raw = new byte[checked((rowBytes + 1) * height)];
        compressed.Position = 0;
        using (var inflater = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            var read = 0;
            // A single read may return fewer bytes than asked for; only 0 means the stream has
            // ended.
            while (read < raw.Length)
            {
                var n = inflater.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("PNG image data is truncated");
                read += n;
            }
        }

        var rows = new byte[rowBytes * height];
        // All zeros, as the filters expect above the first row; afterwards it holds the last
        // restored row, so rows must go top to bottom.
        var previous = new byte[rowBytes];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (rowBytes + 1)];
            var line = rows.AsSpan(y * rowBytes, rowBytes);
            raw.AsSpan(y * (rowBytes + 1) + 1, rowBytes).CopyTo(line);
            Unfilter(filter, line, previous, filterStep);
            line.CopyTo(previous);
        }

        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var line = rows.AsSpan(y * rowBytes, rowBytes);
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                switch (colorType)
                {
                    case 0:
                        var g = Sample(line, x, bitDepth);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = Scale(g, bitDepth);
                        // The transparent grey is compared with the raw sample, before scaling to
                        // 8 bits.
                        rgba[o + 3] = transparency is { Length: >= 2 } && BinaryPrimitives.ReadUInt16BigEndian(transparency) == g ? (byte)0 : (byte)255;
                        break;
                    case 3:
                        var i = Sample(line, x, bitDepth);
                        // With a 6-byte palette, index 1 ends at byte 5 and passes; index 2 would
                        // need byte 8 and throws.
                        if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index out of range");
                        rgba[o] = palette[i * 3];
                        rgba[o + 1] = palette[i * 3 + 1];
                        rgba[o + 2] = palette[i * 3 + 2];
                        // The transparency table may be shorter than the palette; entries beyond
                        // it are opaque.
                        rgba[o + 3] = transparency is not null && i < transparency.Length ? transparency[i] : (byte)255;
                        break;
                    default:
                        // For 16-bit samples the step is 2 and only the first, high byte of each
                        // is kept.
                        var step = bitDepth / 8;
                        var p = x * channels * step;
                        if (colorType == 2)
                        {
                            rgba[o] = line[p]; rgba[o + 1] = line[p + step]; rgba[o + 2] = line[p + 2 * step]; rgba[o + 3] = 255;
                        }
                        else if (colorType == 4)
                        {
                            rgba[o] = rgba[o + 1] = rgba[o + 2] = line[p]; rgba[o + 3] = line[p + step];
                        }
                        else
                        {
                            rgba[o] = line[p]; rgba[o + 1] = line[p + step]; rgba[o + 2] = line[p + 2 * step]; rgba[o + 3] = line[p + 3 * step];
                        }
                        break;
                }
            }
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Small samples are packed from the high bits down: at depth 2, x = 5 starts at bit 10, so
    /// byte 1 is shifted right by 4 and masked with 3.
    /// </summary>
    private static int Sample(ReadOnlySpan<byte> line, int x, int bitDepth)
    {
        if (bitDepth == 16) return BinaryPrimitives.ReadUInt16BigEndian(line[(x * 2)..]);
        if (bitDepth == 8) return line[x];
        var bit = x * bitDepth;
        return (line[bit / 8] >> (8 - bitDepth - bit % 8)) & ((1 << bitDepth) - 1);
    }

    /// <summary>
    /// Stretches small depths over the full range: at depth 2, value 2 becomes 2 * 255 / 3 = 170.
    /// </summary>
    private static byte Scale(int value, int bitDepth) => bitDepth switch
    {
        16 => (byte)(value >> 8),
        8 => (byte)value,
        _ => (byte)(value * 255 / ((1 << bitDepth) - 1)),
    };

    /// <summary>
    /// Restores the row in place, left to right, because a must be an already restored byte. Sums
    /// wrap at 256 (200 + 100 gives 44), but the average is taken on ints before wrapping.
    /// </summary>
    private static void Unfilter(byte filter, Span<byte> line, ReadOnlySpan<byte> previous, int step)
    {
        for (var i = 0; i < line.Length; i++)
        {
            int a = i >= step ? line[i - step] : 0, b = previous[i], c = i >= step ? previous[i - step] : 0;
            line[i] = filter switch
            {
                0 => line[i],
                1 => (byte)(line[i] + a),
                2 => (byte)(line[i] + b),
                3 => (byte)(line[i] + (a + b) / 2),
                4 => (byte)(line[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
            };
        }
    }

    /// <summary>
    /// Picks whichever neighbour is nearest to a + b - c; ties go to a, then b, and that order must
    /// stay to match the encoder. For 50, 60, 50 the estimate is 60, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
