using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Velmora.Game;

namespace Velmora.Client;

/// <summary>
/// Client of the enterprise service: remembers the endpoint and offers the service's
/// operations as tasks. Call them on the main thread: each one's work and completion resume
/// there. Failures are never thrown by the call itself; they fault the task with a
/// <see cref="VMREException"/> or the JSON reader's own error.
/// </summary>
public class VMREClient
{
    /// <summary>Reads a JSON array body by wrapping it in an object with one field, <c>array</c>.</summary>
    [Serializable]
    public class JsonArrayParser<T>
    {
        public T[]? array;

        public static T[]? Parse(string json) =>
            JsonSerializer.Deserialize<JsonArrayParser<T>>("{\"array\":" + json + "}", JsonOptions)?.array;
    }

    // Keys are matched to field names exactly; unknown keys are ignored.
    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    // The service lives on the local network: it is reached directly, never through a proxy,
    // and no cookie or other header is added to the requests.
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseProxy = false, UseCookies = false });

    private string? _endpointWithoutPath;

    internal string? endpointWithoutPath => _endpointWithoutPath;

    /// <summary>Points the client at "http://{ipaddr}:{port}"; no check is made.</summary>
    public void SetAddress(string? ipaddr, int port) =>
        _endpointWithoutPath = string.Format(CultureInfo.InvariantCulture, "http://{0}:{1}", ipaddr, port);

    public async Task<VMREContent[]?> GetContents()
    {
        checkEndpoint();
        using var request = VMREApi.GetContentsRequest(_endpointWithoutPath);
        var body = await send(request);
        return JsonArrayParser<VMREContent>.Parse(Text(body));
    }

    /// <summary>The content's first thumbnail as a texture, or none when the content has none (then nothing is sent).</summary>
    public async Task<Texture2D?> GetThumbnail(VMREContent? content)
    {
        checkEndpoint();
        var path = content?.thumbnails is { Length: > 0 } thumbnails ? thumbnails[0] : null;
        if (path is null)
            return null;
        using var request = VMREApi.GetTextureRequest(_endpointWithoutPath, path);
        var (status, body) = await sendWithStatus(request);
        var texture = new Texture2D(2, 2);
        // The image arrived but could not be processed (the texture logs why).
        if (!texture.LoadImage(body))
            throw new VMREException(VMREException.Code.Unknown, status, "cannot decode the image");
        return texture;
    }

    public async Task<VMREGroup?> GetRunningGroup()
    {
        checkEndpoint();
        using var request = VMREApi.GetGroupsRequest(_endpointWithoutPath);
        var body = await sendUnlessNotFound(request);
        if (body is null)
            return null;
        return Record<VMREGroup>(body);
    }

    public async Task<VMREGroup?> CreateGroup(string? contentId)
    {
        checkEndpoint();
        using var request = VMREApi.CreateGroupRequest(_endpointWithoutPath, contentId);
        var body = await send(request);
        return Record<VMREGroup>(body);
    }

    public async Task DeleteGroup()
    {
        checkEndpoint();
        using var request = VMREApi.DeleteAllGroupsRequest(_endpointWithoutPath);
        try
        {
            await send(request);
        }
        catch (VMREException e) when (e.code == VMREException.Code.HTTP && e.responseCode == 404)
        {
            throw new VMREException(VMREException.Code.GroupNotFound, 0, "no group to delete");
        }
    }

    public async Task PutGroupCommand(string? command)
    {
        checkEndpoint();
        using var request = VMREApi.PutGroupCommandRequest(_endpointWithoutPath, command);
        await send(request);
    }

    /// <summary>Which streaming server to link to; none when the service has none now (404), <c>Busy</c> when all are busy (503).</summary>
    public async Task<VMRELinkage?> GetLinkage()
    {
        checkEndpoint();
        using var request = VMREApi.GetLinkageRequest(_endpointWithoutPath);
        var body = await sendUnlessNotFound(request);
        if (body is null)
            return null;
        return Record<VMRELinkage>(body);
    }

    // 404 means "none right now" (null); 503 means every server is busy.
    private static async Task<byte[]?> sendUnlessNotFound(HttpRequestMessage request)
    {
        try
        {
            return await send(request);
        }
        catch (VMREException e) when (e.code == VMREException.Code.HTTP && e.responseCode is 404 or 503)
        {
            if (e.responseCode == 404)
                return null;
            throw new VMREException(VMREException.Code.Busy, 503, e.reason);
        }
    }

    private void checkEndpoint()
    {
        if (string.IsNullOrWhiteSpace(_endpointWithoutPath))
            throw new VMREException(VMREException.Code.InvalidEndpoint, 0, "endpoint is not set");
    }

    /// <summary>
    /// Sends the request and completes with the whole response body. No response at all is
    /// <c>Network</c>; an error status is <c>HTTP</c> with that status; any other failure
    /// (the body breaking off, say) is <c>Unknown</c> with the status received.
    /// </summary>
    // One JSON object of the record; a body of null (or anything but an object) is the mapper's
    // error, never a record with nothing in it.
    private static T Record<T>(byte[] body) where T : class =>
        JsonSerializer.Deserialize<T>(Text(body), JsonOptions)
        ?? throw new JsonException($"the answer is not a JSON object of {typeof(T).Name}");

    private static async Task<byte[]> send(HttpRequestMessage request) => (await sendWithStatus(request)).body;

    private static async Task<(long status, byte[] body)> sendWithStatus(HttpRequestMessage request)
    {
        if (request.RequestUri is null)
        {
            request.Options.TryGetValue(VMREApi.UnusableUrlKey, out var url);
            throw new VMREException(VMREException.Code.Network, 0, $"Cannot resolve destination host: {url}");
        }

        HttpResponseMessage response;
        try
        {
            response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        }
        catch (HttpRequestException e)
        {
            throw new VMREException(VMREException.Code.Network, 0, e.Message);
        }
        catch (TaskCanceledException e)
        {
            // The HTTP client's own time-out: the service never answered.
            throw new VMREException(VMREException.Code.Network, 0, e.Message);
        }

        using (response)
        {
            var status = (long)response.StatusCode;
            if ((int)response.StatusCode >= 400)
                throw new VMREException(VMREException.Code.HTTP, status, StatusText(response));
            try
            {
                return (status, await response.Content.ReadAsByteArrayAsync());
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
            {
                throw new VMREException(VMREException.Code.Unknown, status, e.Message);
            }
        }
    }

    private static string StatusText(HttpResponseMessage response)
    {
        var reason = string.IsNullOrEmpty(response.ReasonPhrase)
            ? ReasonPhrase(response.StatusCode)
            : response.ReasonPhrase;
        return string.Format(CultureInfo.InvariantCulture, "HTTP/{0}.{1} {2} {3}",
            response.Version.Major, response.Version.Minor, (int)response.StatusCode, reason).TrimEnd();
    }

    private static string ReasonPhrase(HttpStatusCode code) => code switch
    {
        HttpStatusCode.NotFound => "Not Found",
        HttpStatusCode.ServiceUnavailable => "Service Unavailable",
        HttpStatusCode.InternalServerError => "Internal Server Error",
        _ => "",
    };

    // A leading byte-order mark is not part of the JSON text.
    private static string Text(byte[] body)
    {
        var text = Encoding.UTF8.GetString(body);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }
}
