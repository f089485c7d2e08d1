namespace Velmora.Media.Codec;

/// <summary>
/// How a stream's YUV maps to RGB, as the decoder read it from the bitstream: the range and
/// the matrix (AVColorSpace number: 1 BT.709, 5/6 BT.601, 9 BT.2020, 2 unspecified).
/// </summary>
public readonly record struct VideoColorInfo(bool FullRange, int MatrixCoefficients)
{
    /// <summary>BT.709 when the stream says so; BT.601 otherwise (also when it says nothing).</summary>
    public bool IsBt709 => MatrixCoefficients == 1;
    public bool IsBt2020 => MatrixCoefficients is 9 or 10;
}
