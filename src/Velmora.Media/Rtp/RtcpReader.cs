namespace Velmora.Media.Rtp;

/// <summary>
/// Walks the packets of an RTCP compound datagram. Stops with <see cref="Error"/> set at the
/// first malformed packet; packets before it are still delivered.
/// </summary>
public ref struct RtcpReader
{
    private ReadOnlySpan<byte> _rest;

    public RtcpReader(ReadOnlySpan<byte> datagram)
    {
        _rest = datagram;
        Error = null;
    }

    public string? Error { get; private set; }

    /// <summary>The next packet (header included); false at the end or on an error.</summary>
    public bool TryReadNext(out RtcpHeader header, out ReadOnlySpan<byte> packet)
    {
        packet = default;
        header = default;
        if (_rest.IsEmpty || Error is not null) return false;
        if (!RtcpHeader.TryRead(_rest, out header, out var error)) { Error = error; return false; }
        packet = _rest[..header.Length];
        _rest = _rest[header.Length..];
        return true;
    }
}
