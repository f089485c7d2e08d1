/*
 * Covers Texture2D pixel storage together with PngCodec: a round trip, files from another encoder,
 * unreadable input and raw planes. Successful decodes are compared byte by byte, so a flipped row
 * or swapped channel shows. Failed ones must return false from LoadImage and not throw.
 */
using Velmora.Game;

namespace Velmora.Game.Tests;

public sealed class TextureTests : EngineFixture
{
    [Fact]
    public void ATextureRoundTripsThroughPngWithRowsKeptInPlace()
    {
        var tex = new Texture2D(3, 2);
        tex.SetPixel(0, 0, Color.red);     // bottom-left
        tex.SetPixel(2, 1, Color.blue);    // top-right
        tex.SetPixel(1, 1, new Color(0.2f, 0.4f, 0.6f, 0.5f));
        var png = tex.EncodeToPNG();
        Assert.True(PngCodec.IsPng(png));

        // Starts at 1 by 1, so the size check below proves that LoadImage resizes the texture to
        // fit the image.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2, TextureFormat.RGBA32), (back.width, back.height, back.format));
        Assert.Equal(tex.GetRawTextureData().ToArray(), back.GetRawTextureData().ToArray());
        Assert.NotNull(back.deviceHandle); // uploaded
    }

    [Theory]
    [MemberData(nameof(PngFixtures.Files), MemberType = typeof(PngFixtures))]
    public void PngFilesFromAnotherEncoderDecodeToTheSamePixels(string kind, string png, string rgba)
    {
        var (w, h, pixels) = PngCodec.Decode(Convert.FromBase64String(png));
        Assert.Equal((7, 5), (w, h));
        // The fixture's kind serves as the failure message, to tell which file decoded wrongly.
        Assert.True(Convert.FromBase64String(rgba).AsSpan().SequenceEqual(pixels), kind);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13 })]
    public void BytesThatAreNotAReadablePngLeaveTheTextureUnchanged(byte[] data)
    {
        var tex = new Texture2D(2, 2);
        // The green fill would reveal a failed decode that had already written pixels, and the
        // size check one that had already resized.
        tex.Fill(Color.green);
        Assert.False(tex.LoadImage(data));
        Assert.Equal((2, 2), (tex.width, tex.height));
        Assert.Equal(Color.green, tex.GetPixel(1, 1));
        Assert.True(LogLines.Contains(LogLevel.Warning, "cannot decode image"));
    }

    [Fact]
    public void ACorruptedPngChunkIsRefused()
    {
        var tex = new Texture2D(4, 4);
        var png = tex.EncodeToPNG();
        // A PNG ends with a 12-byte end chunk, preceded by the 4-byte checksum of the image data.
        // The 20th byte from the end therefore falls just before that checksum.
        png[^20] ^= 0xFF; // inside the image data: its checksum no longer matches
        Assert.False(new Texture2D(1, 1).LoadImage(png));
    }

    [Fact]
    public void PixelDataOfTheWrongSizeIsRefusedAndPlanesUpload()
    {
        var plane = new Texture2D(4, 2, TextureFormat.R8);
        // At one byte per pixel, 4 by 2 needs exactly 8 bytes, so 7 is one short.
        Assert.Throws<ArgumentException>(() => plane.SetPixelData(new byte[7]));
        plane.SetPixelData(new byte[8]);
        plane.Apply();
        Assert.NotNull(plane.deviceHandle);
    }
}
