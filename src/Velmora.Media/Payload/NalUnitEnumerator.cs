/*
 * Splits a buffer at its start codes: the constructor moves past the first one, dropping any bytes
 * before it, and each MoveNext call exposes the bytes up to the next as a slice of the same
 * buffer.
 */
namespace Velmora.Media.Payload;

/// <summary>Walks the NAL units of an Annex-B buffer without allocating (trailing zero bytes are trimmed).</summary>
public ref struct NalUnitEnumerator
{
    private readonly ReadOnlySpan<byte> _s;
    private int _next;

    public NalUnitEnumerator(ReadOnlySpan<byte> stream)
    {
        _s = stream;
        int first = AnnexB.FindStartCode(stream, 0, out int len);
        _next = first < 0 ? stream.Length : first + len;
        Current = default;
    }

    public ReadOnlySpan<byte> Current { get; private set; }

    /// <summary>
    /// Returns a copy, so a foreach loop does not advance the enumerator it was given.
    /// </summary>
    public readonly NalUnitEnumerator GetEnumerator() => this;

    public bool MoveNext()
    {
        while (_next < _s.Length)
        {
            int start = _next;
            int sc = AnnexB.FindStartCode(_s, start, out int len);
            int end = sc < 0 ? _s.Length : sc;
            // Moves on before the emptiness test, so a unit with nothing left after trimming is
            // skipped and the loop still progresses.
            _next = sc < 0 ? _s.Length : sc + len;
            while (end > start && _s[end - 1] == 0) end--;
            if (end > start)
            {
                Current = _s[start..end];
                return true;
            }
        }
        return false;
    }
}
