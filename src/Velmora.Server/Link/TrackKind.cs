namespace Velmora.Server.Link;

/// <summary>The streams of a link, in SDP order; the value is the stream index (control "stream=N").</summary>
public enum TrackKind
{
    Video = 0,
    Audio = 1,
    Input = 2,
}
