/*
 * Decoding walks the file's chunks, checking bounds and checksum of each, and gathers the header
 * fields, palette and compressed data. Only after the end chunk does it validate the header
 * combination, inflate the data, and go through the rows top to bottom, undoing each row's filter
 * before expanding its samples to RGBA. Encoding writes a header, one data chunk and an end chunk,
 * each framed by the same helper. Both directions share the checksum routine and its table, which
 * is built once; no other state outlives a call.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Velmora.Game;

/// <summary>
/// PNG reading and writing for textures: 8-bit greyscale, grey+alpha, RGB, RGBA and palette
/// images (1, 2, 4 or 8 bits per palette index or grey sample; 16-bit samples are reduced to 8),
/// not interlaced. Pixels come out as RGBA rows, top row first.
/// </summary>
public static class PngCodec
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>True when the bytes start like a PNG file.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Decodes a PNG into RGBA pixels, top row first; throws <see cref="InvalidDataException"/> for a damaged or unsupported file.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> data)
    {
        if (!IsPng(data)) throw new InvalidDataException("not a PNG file");
        var pos = 8;
        int width = 0, height = 0, bitDepth = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        var sawEnd = false;
        while (!sawEnd)
        {
            // A chunk takes 12 bytes besides its body: length, type and checksum, 4 each. Even an
            // empty chunk must fit before its length is read.
            if (pos + 12 > data.Length) throw new InvalidDataException("PNG ends inside a chunk");
            var length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            // The length is read as signed, so values of 2^31 and up show as negative. Adding as
            // long keeps a huge length from wrapping past the check.
            if (length < 0 || pos + 12 + (long)length > data.Length) throw new InvalidDataException("PNG chunk runs past the end");
            var type = System.Text.Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            var body = data.Slice(pos + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + length)..]);
            // The checksum covers the type and the body but not the length field, hence the start
            // at pos + 4 and the 4 extra bytes.
            if (Crc(data.Slice(pos + 4, length + 4)) != crc) throw new InvalidDataException($"PNG chunk {type} fails its checksum");
            pos += 12 + length;
            // Chunk types not listed here are skipped, since pos has already moved on; their
            // checksum still had to match.
            switch (type)
            {
                case "IHDR":
                    if (length != 13) throw new InvalidDataException("bad IHDR");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    if (body[10] != 0 || body[11] != 0) throw new InvalidDataException("unknown PNG compression or filter method");
                    if (body[12] != 0) throw new InvalidDataException("interlaced PNG images are not supported");
                    // The product is taken as long because two ints can overflow. The cap of 64 Mi
                    // pixels keeps the RGBA result within 256 MiB.
                    if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
                        throw new InvalidDataException($"PNG size {width}x{height} is out of range");
                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = body.ToArray();
                    break;
                case "IDAT":
                    // One compressed stream may be split across several chunks at any byte, so the
                    // pieces are joined before inflating.
                    idat.Write(body);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }
        }
        // Still -1 means no header chunk was met.
        if (colorType < 0) throw new InvalidDataException("PNG has no IHDR");
        var channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"unknown PNG colour type {colorType}"),
        };
        var validDepth = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            _ => bitDepth is 8 or 16,
        };
        if (!validDepth) throw new InvalidDataException($"bit depth {bitDepth} is not valid for colour type {colorType}");
        if (colorType == 3 && palette == null) throw new InvalidDataException("palette PNG without a palette");

        var bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit give (10 + 7) / 8 = 2 bytes.
        var stride = (int)(((long)width * bitsPerPixel + 7) / 8);
        // Distance in bytes to the matching byte of the pixel on the left, as the filters use it.
        // It is 8 for 16-bit RGBA, and 1 when several pixels share a byte.
        var bpp = Math.Max(1, bitsPerPixel / 8);
        // Each row is preceded by one byte naming its filter, hence stride + 1.
        var raw = new byte[(long)(stride + 1) * height];
        // Writing left the position at the end; without the rewind nothing would be read.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            while (read < raw.Length)
            {
                // A read may return less than asked for, so it repeats until all rows are in; 0
                // means the stream ended early.
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("PNG image data is too short");
                read += n;
            }
        }

        var rgba = new byte[(long)width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            Unfilter(filter, line, prev, bpp);
            for (var x = 0; x < width; x++)
            {
                var o = ((long)y * width + x) * 4;
                switch (colorType)
                {
                    case 0:
                    {
                        var g = Sample(line, x, bitDepth);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                        rgba[o + 3] = 255;
                        break;
                    }
                    case 3:
                    {
                        var index = Index(line, x, bitDepth);
                        // Tests the last of the entry's three bytes: index 5 needs a palette of at
                        // least 18 bytes.
                        if (index * 3 + 2 >= palette!.Length) throw new InvalidDataException("palette index out of range");
                        rgba[o] = palette[index * 3];
                        rgba[o + 1] = palette[index * 3 + 1];
                        rgba[o + 2] = palette[index * 3 + 2];
                        // The alpha list may be shorter than the palette; entries beyond it are
                        // opaque.
                        rgba[o + 3] = paletteAlpha != null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                        break;
                    }
                    default:
                    {
                        // Only 8 or 16 bits reach this case. With 16, C picks the first, high byte
                        // of a sample: for RGB at x = 2, at is 12 and C(1) reads line[14].
                        var step = bitDepth / 8;
                        var at = x * channels * step;
                        byte C(int c) => line[at + c * step];
                        if (colorType == 2) { rgba[o] = C(0); rgba[o + 1] = C(1); rgba[o + 2] = C(2); rgba[o + 3] = 255; }
                        else if (colorType == 4) { rgba[o] = rgba[o + 1] = rgba[o + 2] = C(0); rgba[o + 3] = C(1); }
                        else { rgba[o] = C(0); rgba[o + 1] = C(1); rgba[o + 2] = C(2); rgba[o + 3] = C(3); }
                        break;
                    }
                }
            }
            (prev, line) = (line, prev);
        }
        return (width, height, rgba);
    }

    /// <summary>Encodes RGBA pixels (top row first) as a PNG file.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (rgba.Length != width * height * 4) throw new ArgumentException("need width × height × 4 bytes", nameof(rgba));
        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        // 8 bits per sample, then colour type 6, which is RGBA.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // This stream must be disposed before the buffer is read, because disposal writes the
            // last compressed data and the trailer.
            using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            {
                for (var y = 0; y < height; y++)
                {
                    // Filter 0: the row is stored unchanged.
                    z.WriteByte(0);
                    z.Write(rgba.Slice(y * width * 4, width * 4));
                }
            }
            WriteChunk(output, "IDAT", compressed.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> buf = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buf, body.Length);
        output.Write(buf);
        // Type and body are joined because one checksum runs over both.
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed.AsSpan(4));
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(buf, Crc(typed));
        output.Write(buf);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Eight shift steps, one per bit. For n = 128, seven plain shifts leave 1, and the
            // eighth gives 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Small samples are stretched to the full range: at depth 2, value 2 becomes 2 * 255 / 3 =
    /// 170. For 16 bits the high byte is kept.
    /// </summary>
    private static byte Sample(byte[] line, int x, int depth) => depth switch
    {
        8 => line[x],
        16 => line[x * 2],
        _ => (byte)(Index(line, x, depth) * 255 / ((1 << depth) - 1)),
    };

    private static int Index(byte[] line, int x, int depth)
    {
        if (depth == 8) return line[x];
        var perByte = 8 / depth;
        var b = line[x / perByte];
        // The leftmost pixel sits in the highest bits. At depth 2, x = 5 lies in byte 1 with shift
        // 8 - 2 * 2 = 4.
        var shift = 8 - depth * (x % perByte + 1);
        return (b >> shift) & ((1 << depth) - 1);
    }

    /// <summary>
    /// Restores a row in place. It must run left to right with prev already restored, since each
    /// byte builds on finished neighbours; sums wrap at 256.
    /// </summary>
    private static void Unfilter(byte filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1:
                for (var i = bpp; i < line.Length; i++) line[i] += line[i - bpp];
                break;
            case 2:
                for (var i = 0; i < line.Length; i++) line[i] += prev[i];
                break;
            case 3:
                // The sum is an int, so 200 + 100 halves to 150 without losing the carry.
                for (var i = 0; i < line.Length; i++) line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) / 2);
                break;
            case 4:
                for (var i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks whichever of left, above and above-left is nearest to a + b - c, ties
                    // going in that order. For 10, 20 and 12, p is 18 and the distances are 8, 2
                    // and 6, so above is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default:
                throw new InvalidDataException($"unknown PNG row filter {filter}");
        }
    }
}
