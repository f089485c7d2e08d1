/*
 * Serves the enterprise API over HTTP, joining the pool, which picks a streaming server, to the
 * catalog, which holds the one running group. StartAsync creates the instance: it maps the routes,
 * starts listening and then reads back the port. Answers are JSON, except for the pictures and the
 * bare 200 after a delete. Requests can run at the same time, so what they change lives in the
 * locked catalog or the concurrent picture cache. DisposeAsync stops the listener before it frees
 * the application.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Enterprise;

/// <summary>
/// The enterprise HTTP service on Kestrel: linkage, contents, groups, group commands and the
/// catalogue's pictures.
/// </summary>
public sealed class EnterpriseService : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServerPool _pool;
    private readonly ContentCatalog _catalog;
    private readonly ServerLog _log;
    /// <summary>
    /// Optional. PutCommand calls it before answering, so a slow callback delays the reply and an
    /// exception from it fails the request.
    /// </summary>
    private readonly Action<string>? _onCommand;
    /// <summary>
    /// Finished PNG bytes by content id and size. Two first requests at once may both paint a
    /// picture, but GetOrAdd keeps one result and returns it to both.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string Id, int Width, int Height), byte[]> _pictures = new();

    private EnterpriseService(WebApplication app, ServerPool pool, ContentCatalog catalog, ServerLog log, Action<string>? onCommand)
    {
        _app = app;
        _pool = pool;
        _catalog = catalog;
        _log = log;
        _onCommand = onCommand;
    }

    /// <summary>The port the service listens on (resolved when 0 was asked for).</summary>
    public int Port { get; private set; }

    /// <summary>Starts listening on <paramref name="bind"/>:<paramref name="port"/>.</summary>
    public static async Task<EnterpriseService> StartAsync(IPAddress bind, int port, ServerPool pool, ContentCatalog catalog,
        ServerLog log, Action<string>? onCommand = null, CancellationToken cancellationToken = default)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(bind, port));
        var app = builder.Build();
        var service = new EnterpriseService(app, pool, catalog, log, onCommand);
        // Routes are mapped before the start, so the first request already finds them.
        service.Map();
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        // Kestrel fills in the bound addresses while starting, so this must come after StartAsync.
        // When port 0 was asked for, the address carries the port the system chose.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        service.Port = new Uri(addresses.First()).Port;
        log.Write($"enterprise service listening on {FormatHost(bind)}:{service.Port}");
        return service;
    }

    private void Map()
    {
        // The cast matters: a method from HttpContext to a Task also fits the RequestDelegate
        // overload, which would ignore the returned IResult and send an empty answer. The same
        // holds for the other two casts below.
        _app.MapGet("/linkage", (Delegate)Linkage);
        _app.MapGet("/contents", () => Json(_catalog.Contents));
        _app.MapGet("/composite/contents", () => Json(_catalog.Contents));
        _app.MapGet("/groups", () => _catalog.Running is { } g ? Json(g) : NotFound("no group is running"));
        // Running is read once into g, so the id check and the answer concern the same group even
        // if a delete comes in between.
        _app.MapGet("/groups/{groupId}", (string groupId) =>
            _catalog.Running is { } g && g.GroupId == groupId ? Json(g) : NotFound("no such group"));
        _app.MapPost("/groups", (Delegate)CreateGroup);
        _app.MapDelete("/groups", () => DeleteGroup(null));
        _app.MapDelete("/groups/{groupId}", (string groupId) => DeleteGroup(groupId));
        _app.MapPut("/content", (Delegate)PutCommand);
        _app.MapGet("/thumbnails/{file}", (string file) => Picture(file, 256, 144));
        _app.MapGet("/screenshots/{file}", (string file) => Picture(file, 640, 360));
    }

    /// <summary>
    /// Asks the pool for an idle server with reserve set, which CreateGroup does not do. An idle
    /// server gives 200 with its address, an empty pool 404, and the remaining case 503 with a
    /// Retry-After header.
    /// </summary>
    private async Task<IResult> Linkage(HttpContext http)
    {
        // The local address on which this client reached the service, or loopback when the
        // connection reports none.
        string selfHost = FormatHost(http.Connection.LocalIpAddress ?? IPAddress.Loopback);
        var choice = await _pool.FindIdleAsync(selfHost, http.RequestAborted, reserve: true).ConfigureAwait(false);
        switch (choice.Kind)
        {
            case PoolChoiceKind.Idle:
                _log.Write($"linkage: {http.Connection.RemoteIpAddress} -> {choice.Address}");
                return Json(new LinkageRecord(choice.Address!.Value.ToString()));
            case PoolChoiceKind.Empty:
                _log.Write($"linkage: {http.Connection.RemoteIpAddress} -> none (empty pool)");
                return NotFound("no streaming server in the pool");
            default:
                _log.Write($"linkage: {http.Connection.RemoteIpAddress} -> none (all busy)");
                return Busy(http);
        }
    }

    /// <summary>
    /// Checks run in this order: body (400), content (404), server (404 or 503), running group
    /// (409). The catalog changes only in the last step, so an earlier refusal leaves it as it was.
    /// </summary>
    private async Task<IResult> CreateGroup(HttpContext http)
    {
        var args = await ReadBody<CreateGroupArgs>(http).ConfigureAwait(false);
        // Malformed JSON arrives as null from ReadBody and gets the same 400 as a missing or empty
        // id.
        if (args?.ContentId is not { Length: > 0 } contentId) return BadRequest("content_id is required");
        if (_catalog.Find(contentId) == null) return NotFound($"no content '{contentId}'");

        string selfHost = FormatHost(http.Connection.LocalIpAddress ?? IPAddress.Loopback);
        var choice = await _pool.FindIdleAsync(selfHost, http.RequestAborted).ConfigureAwait(false);
        // A group is only made with a server to run it on; never one with an empty access point.
        if (choice.Kind == PoolChoiceKind.Empty) return NotFound("no streaming server in the pool");
        if (choice.Kind != PoolChoiceKind.Idle || choice.Address is not { } address) return Busy(http);
        string accessPoint = address.ToString();
        // Another request may have made a group during the await above. TryCreate checks and sets
        // under one lock, so one request wins and the other gets 409 with the id of the running
        // group.
        if (!_catalog.TryCreate(contentId, accessPoint, out var group))
            return Results.Json(new { error = "a group is already running", group_id = group.GroupId }, statusCode: StatusCodes.Status409Conflict);
        _log.Write($"group {group.GroupId} created for {contentId} at '{accessPoint}'");
        return Json(group);
    }

    /// <summary>
    /// A null id deletes whichever group runs; otherwise the id must match.
    /// </summary>
    private IResult DeleteGroup(string? groupId)
    {
        // Taken before the delete because TryDelete returns only a bool; it serves the log line
        // alone.
        var running = _catalog.Running;
        if (!_catalog.TryDelete(groupId)) return NotFound("no group to delete");
        _log.Write($"group {running?.GroupId} deleted");
        return Results.Ok();
    }

    private async Task<IResult> PutCommand(HttpContext http)
    {
        var args = await ReadBody<GroupCommandArgs>(http).ConfigureAwait(false);
        if (args?.Command is not { } command) return BadRequest("Command is required");
        // A command needs a running group. The body is checked first, so a missing command gives
        // 400 even when no group runs.
        if (_catalog.Running is not { } group) return NotFound("no group is running");
        _log.Write($"group {group.GroupId} command '{command}'");
        _onCommand?.Invoke(command);
        return Json(new GroupCommandArgs { Command = command });
    }

    private IResult Picture(string file, int width, int height)
    {
        // Cutting the four characters of ".png" leaves the content id: "velmora-scene.png" looks
        // up "velmora-scene". Unknown ids end here and so never add to the cache.
        if (!file.EndsWith(".png", StringComparison.Ordinal) || _catalog.Find(file[..^4]) is not { } content)
            return NotFound("no such picture");
        // Painted once per content and size: the catalogue is fixed, so the cache is bounded by it.
        var png = _pictures.GetOrAdd((content.Id, width, height), key => ThumbnailPainter.Paint(key.Id, key.Width, key.Height));
        return Results.Bytes(png, "image/png");
    }

    /// <summary>
    /// Returns null for malformed JSON and for a literal null, which callers answer with 400. Other
    /// failures, such as the cancellation when the client goes away, pass through.
    /// </summary>
    private static async Task<T?> ReadBody<T>(HttpContext http) where T : class
    {
        try { return await JsonSerializer.DeserializeAsync<T>(http.Request.Body, cancellationToken: http.RequestAborted).ConfigureAwait(false); }
        catch (JsonException) { return null; }
    }

    /// <summary>Seconds a client is told to wait before asking again when every server is busy.</summary>
    public const int RetryAfterSeconds = 5;

    private static IResult Busy(HttpContext http)
    {
        // Set before the result is returned, since headers can no longer change once the body is
        // being sent.
        http.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Results.Json(new { error = "every streaming server is busy" }, statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    private static IResult Json<T>(T value) => Results.Json(value);
    private static IResult NotFound(string why) => Results.Json(new { error = why }, statusCode: StatusCodes.Status404NotFound);
    private static IResult BadRequest(string why) => Results.Json(new { error = why }, statusCode: StatusCodes.Status400BadRequest);

    internal static string FormatHost(IPAddress ip)
    {
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        return ip.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
