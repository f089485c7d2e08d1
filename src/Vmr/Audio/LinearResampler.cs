namespace Vmr.Audio;

/// <summary>
/// Streaming sample-rate converter for interleaved audio, linear interpolation between input
/// frames; the fractional position and the last frame carry over between blocks so that block
/// boundaries are seamless. Passes samples through unchanged when the rates are equal.
/// </summary>
internal sealed class LinearResampler
{
    private readonly int _channels;
    private readonly double _step;          // input frames per output frame
    private readonly float[] _previous;     // last input frame of the previous block
    private double _position;               // position of the next output frame, relative to _previous (0) and the block's frames (1..)
    private bool _primed;

    public LinearResampler(int inputRate, int outputRate, int channels)
    {
        if (inputRate <= 0 || outputRate <= 0) throw new ArgumentOutOfRangeException(nameof(inputRate));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        InputRate = inputRate;
        OutputRate = outputRate;
        _channels = channels;
        _step = (double)inputRate / outputRate;
        _previous = new float[channels];
    }

    public int InputRate { get; }
    public int OutputRate { get; }
    public bool IsPassThrough => InputRate == OutputRate;

    /// <summary>Largest number of output samples a block of <paramref name="inputSamples"/> can give.</summary>
    public int MaxOutput(int inputSamples) => (int)Math.Ceiling((inputSamples / _channels + 2) / _step) * _channels;

    /// <summary>Converts one block; returns the number of samples written to <paramref name="output"/>.</summary>
    public int Process(ReadOnlySpan<float> input, Span<float> output)
    {
        var frames = input.Length / _channels;
        if (frames == 0) return 0;
        if (IsPassThrough)
        {
            var n = Math.Min(input.Length, output.Length);
            input[..n].CopyTo(output);
            return n;
        }
        if (!_primed)
        {
            // Start exactly on the first input frame.
            for (var c = 0; c < _channels; c++) _previous[c] = input[c];
            _position = 1.0;
            _primed = true;
        }
        var written = 0;
        // Frame index k (0 = _previous, 1..frames = input frames 0..frames-1).
        while (_position < frames && written + _channels <= output.Length)
        {
            var k = (int)_position;
            var frac = (float)(_position - k);
            for (var c = 0; c < _channels; c++)
            {
                var a = k == 0 ? _previous[c] : input[(k - 1) * _channels + c];
                var b = input[k * _channels + c];
                output[written + c] = a + (b - a) * frac;
            }
            written += _channels;
            _position += _step;
        }
        for (var c = 0; c < _channels; c++) _previous[c] = input[(frames - 1) * _channels + c];
        _position -= frames;
        return written;
    }
}
