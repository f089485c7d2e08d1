using System.Net.Http.Headers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velmora.Client;

/// <summary>
/// Builders of the enterprise service's requests. Each takes the endpoint without path
/// ("http://host:port") and returns a request that has not been sent. Path pieces are
/// inserted as they are; nothing is escaped.
/// </summary>
public static class VMREApi
{
    [Serializable]
    public class CreateGroupArgs
    {
        public string? content_id;
        public string? instance_id;
    }

    [Serializable]
    public class PutGroupCommandArgs
    {
        public string? Command;
    }

    private const string JsonContentType = "application/json";

    /// <summary>Where a request keeps its URL text when the text is not a usable absolute URL.</summary>
    internal static readonly HttpRequestOptionsKey<string> UnusableUrlKey = new("Velmora.Client.VMREApi.UnusableUrl");

    private static readonly JsonSerializerOptions BodyOptions = new()
    {
        IncludeFields = true,
        // Bodies are read by the service, not placed in HTML: keep non-ASCII text as UTF-8.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The endpoint, a "/", then the path pieces joined with "/"; a missing piece is empty.</summary>
    public static string endpoint(string? endpointWithoutPath, params string?[] path) =>
        (endpointWithoutPath ?? "") + "/" + string.Join("/", path.Select(p => p ?? ""));

    public static HttpRequestMessage GetContentsRequest(string? endpointWithoutPath) =>
        Build(HttpMethod.Get, endpoint(endpointWithoutPath, "contents"));

    public static HttpRequestMessage GetCompositeContentsRequest(string? endpointWithoutPath) =>
        Build(HttpMethod.Get, endpoint(endpointWithoutPath, "composite", "contents"));

    public static HttpRequestMessage GetGroupsRequest(string? endpointWithoutPath) =>
        Build(HttpMethod.Get, endpoint(endpointWithoutPath, "groups"));

    public static HttpRequestMessage GetGroupRequest(string? endpointWithoutPath, string? groupId) =>
        Build(HttpMethod.Get, endpoint(endpointWithoutPath, "groups", groupId));

    public static HttpRequestMessage CreateGroupRequest(string? endpointWithoutPath, string? contentId) =>
        Build(HttpMethod.Post, endpoint(endpointWithoutPath, "groups"),
            // A missing text is written as an empty one, never as JSON null.
            JsonBody(new CreateGroupArgs { content_id = contentId ?? "", instance_id = contentId ?? "" }));

    public static HttpRequestMessage DeleteGroupRequest(string? endpointWithoutPath, string? groupId) =>
        Build(HttpMethod.Delete, endpoint(endpointWithoutPath, "groups", groupId));

    public static HttpRequestMessage DeleteAllGroupsRequest(string? endpointWithoutPath) =>
        Build(HttpMethod.Delete, endpoint(endpointWithoutPath, "groups"));

    public static HttpRequestMessage GetLinkageRequest(string? endpointWithoutPath) =>
        Build(HttpMethod.Get, endpoint(endpointWithoutPath, "linkage"));

    public static HttpRequestMessage PutGroupCommandRequest(string? endpointWithoutPath, string? command) =>
        Build(HttpMethod.Put, endpoint(endpointWithoutPath, "content"),
            JsonBody(new PutGroupCommandArgs { Command = command ?? "" }));

    /// <summary>A GET of an image at <paramref name="path"/> (one piece, unchanged); the body is decoded into a texture.</summary>
    public static HttpRequestMessage GetTextureRequest(string? endpointWithoutPath, string? path) =>
        Build(HttpMethod.Get, endpoint(endpointWithoutPath, path));

    private static HttpRequestMessage Build(HttpMethod method, string url, HttpContent? content = null)
    {
        // A builder never fails: a URL text that is not usable (an empty host, say) is kept
        // so that sending reports it as the transport would.
        var request = new HttpRequestMessage { Method = method, Content = content };
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0)
            request.RequestUri = uri;
        else
            request.Options.Set(UnusableUrlKey, url);
        return request;
    }

    private static ByteArrayContent JsonBody<T>(T args)
    {
        var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(args, BodyOptions));
        content.Headers.ContentType = new MediaTypeHeaderValue(JsonContentType);
        return content;
    }
}
