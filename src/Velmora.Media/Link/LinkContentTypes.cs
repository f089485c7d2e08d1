namespace Velmora.Media.Link;

/// <summary>The content types of the link's RTSP bodies, as both ends write and compare them.</summary>
public static class LinkContentTypes
{
    /// <summary>The DESCRIBE answer.</summary>
    public const string Sdp = "application/sdp";

    /// <summary>The client's profile (JSON), sent before DESCRIBE.</summary>
    public const string Profile = "application/x-velmora-profile+json";

    /// <summary>A server event (a JSON object), sent by the server to the client.</summary>
    public const string Event = "application/x-velmora-event+json";

    /// <summary>The client's user data, passed through as bytes.</summary>
    public const string UserData = "application/octet-stream";

    /// <summary>"name: value" lines (the bit rate, the enterprise service's questions).</summary>
    public const string Parameters = "text/parameters";
}
