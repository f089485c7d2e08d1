namespace Velmora.Media.Rtsp;

/// <summary>URL helpers for RTSP control attributes.</summary>
public static class RtspUrl
{
    /// <summary>
    /// Resolves an SDP control attribute against the presentation base (Content-Base, else the
    /// DESCRIBE URL): "*" or empty means the base itself, an absolute URL stands as it is, and a
    /// relative one is appended to the base with one '/' between, the way servers in the field
    /// expect even when the base does not end in '/'.
    /// </summary>
    public static string ResolveControl(string baseUrl, string? control)
    {
        if (string.IsNullOrWhiteSpace(control) || control.Trim() == "*") return baseUrl;
        control = control.Trim();
        if (IsAbsolute(control)) return control;
        if (baseUrl.EndsWith('/')) return baseUrl + control.TrimStart('/');
        return baseUrl + "/" + control.TrimStart('/');
    }

    public static bool IsAbsolute(string url) =>
        url.StartsWith("rtsp://", StringComparison.OrdinalIgnoreCase) ||
        url.StartsWith("rtsps://", StringComparison.OrdinalIgnoreCase) ||
        url.StartsWith("rtspu://", StringComparison.OrdinalIgnoreCase);

    /// <summary>"rtsp://host:port/" with IPv6 hosts bracketed.</summary>
    public static string Build(string host, int port, string path = "/")
    {
        if (host.Contains(':') && !host.StartsWith('[')) host = "[" + host + "]";
        if (!path.StartsWith('/')) path = "/" + path;
        return $"rtsp://{host}:{port}{path}";
    }
}
