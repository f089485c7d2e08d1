namespace Velmora.Media.Codec;

/// <summary>Outcome of a send or receive call on a decoder or encoder.</summary>
public enum CodecStatus
{
    /// <summary>Data was accepted or produced.</summary>
    Ok,
    /// <summary>Nothing to give yet (receive), or output must be drained first (send).</summary>
    Again,
    /// <summary>The codec was drained completely.</summary>
    EndOfStream,
    /// <summary>The data was rejected (e.g. a damaged bitstream); the codec stays usable. See LastError.</summary>
    Error,
}
