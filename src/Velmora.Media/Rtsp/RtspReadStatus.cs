namespace Velmora.Media.Rtsp;

/// <summary>What <see cref="RtspMessageReader.Read"/> found.</summary>
public enum RtspReadStatus
{
    /// <summary>Nothing complete yet: receive more bytes.</summary>
    NeedMoreData,
    /// <summary>A request or response was read.</summary>
    Message,
    /// <summary>An interleaved binary frame was read.</summary>
    Interleaved,
    /// <summary>The stream is malformed; <see cref="RtspMessageReader.Error"/> says why. The connection cannot be resynchronised.</summary>
    Error,
}
