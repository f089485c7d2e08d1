namespace Velmora.Media.Sdp;

/// <summary>How the views of a stereo stream sit in the video frame (a=x-velmora-layout).</summary>
public enum SdpLayout
{
    /// <summary>"mono": the whole frame is one view.</summary>
    Mono,
    /// <summary>"sbs": side by side, the left half is the left eye.</summary>
    SideBySide,
}
