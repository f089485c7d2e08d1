namespace Velmora.Media.Sdp;

/// <summary>A session description that cannot be read.</summary>
public sealed class SdpFormatException(string message) : FormatException(message);
