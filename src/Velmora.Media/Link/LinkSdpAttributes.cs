namespace Velmora.Media.Link;

/// <summary>The link's own SDP attributes and header extension, beyond the standard ones.</summary>
public static class LinkSdpAttributes
{
    /// <summary>Session flag "1"/"0": the picture is drawn over the passthrough view.</summary>
    public const string Transparent = "x-velmora-transparent";

    /// <summary>Session flag "1"/"0": the content is volumetric, drawn on the volume quad.</summary>
    public const string Volumetric = "x-velmora-volumetric";

    /// <summary>"mono" or "side-by-side" (stereo, left half for the left eye).</summary>
    public const string Layout = "x-velmora-layout";

    /// <summary>Where volumetric content is drawn: "quad CX CY CZ W H" (see <see cref="VolumeQuad"/>).</summary>
    public const string Volume = "x-velmora-volume";

    /// <summary>The URI of the frame-info header extension, announced with a=extmap.</summary>
    public const string FrameInfoExtensionUri = "urn:x-velmora:frame-info";

    /// <summary>The a=extmap value that announces the frame-info extension under its id.</summary>
    public static string FrameInfoExtmap { get; } = $"{Rtp.RtpFrameInfo.ExtensionId} {FrameInfoExtensionUri}";
}
