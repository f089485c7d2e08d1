/*
 * Runs a Kestrel server inside the test process, so client code can be exercised over real HTTP.
 * Start boots the app and routes every request to Handle, which records it, optionally waits on
 * holdAnswers, then looks up the scripted reply. Tests and request handlers run on different
 * threads, so the script and the log are concurrent collections and the counter is changed with
 * Interlocked. Script an answer before the client asks for it, and dispose the service to stop the
 * server.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Velmora.Client.Tests.Fakes;

/// <summary>
/// A real HTTP server (Kestrel) on 127.0.0.1 at a free port that records every request and
/// answers from a script: <see cref="Answer"/> by "METHOD /raw-target", else 404.
/// </summary>
public sealed class ScriptedHttpService : IAsyncDisposable
{
    public sealed record Request(string Method, string Target, byte[] Body, string? ContentType, string[] HeaderNames);

    private readonly WebApplication _app;
    /// <summary>
    /// Keyed by method, a space and the undecoded target including any query, such as "GET
    /// /a%20b?x=1". Scripting the same key again replaces the earlier answer.
    /// </summary>
    private readonly ConcurrentDictionary<string, (int status, byte[] body, string? contentType)> _answers = new();
    private readonly ConcurrentQueue<Request> _requests = new();

    private ScriptedHttpService(WebApplication app, int port)
    {
        _app = app;
        this.port = port;
    }

    public int port { get; }

    /// <summary>
    /// Each read copies the queue, so a list already taken does not grow as more requests arrive.
    /// </summary>
    public IReadOnlyList<Request> requests => _requests.ToArray();

    /// <summary>How many answers have been written out completely.</summary>
    public int answered => Volatile.Read(ref _answered);

    private int _answered;

    /// <summary>Held until set, for answers that must arrive late: the server waits for it before answering.</summary>
    public ManualResetEventSlim? holdAnswers { get; set; }

    public static ScriptedHttpService Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, which is known only once the server has
        // started.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        ScriptedHttpService? service = null;
        // The lambda captures the variable, not its current null, because the service needs the
        // port and can be built only after the start below.
        app.Run(async context => await service!.Handle(context));
        app.StartAsync().WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        service = new ScriptedHttpService(app, new Uri(address).Port);
        return service;
    }

    public void Answer(string methodAndTarget, int status, string body = "", string? contentType = "application/json") =>
        _answers[methodAndTarget] = (status, System.Text.Encoding.UTF8.GetBytes(body), contentType);

    public void Answer(string methodAndTarget, int status, byte[] body, string contentType) =>
        _answers[methodAndTarget] = (status, body, contentType);

    private async Task Handle(HttpContext context)
    {
        var target = context.Features.Get<IHttpRequestFeature>()!.RawTarget;
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        // Recorded before the hold, so a test can see a request whose answer is still being held
        // back.
        _requests.Enqueue(new Request(context.Request.Method, target, body.ToArray(), context.Request.ContentType,
            context.Request.Headers.Keys.ToArray()));

        // The blocking wait runs on a pool thread and ends after 10 seconds even if the event is
        // never set; the answer is then sent anyway.
        if (holdAnswers is { } hold)
            await Task.Run(() => hold.Wait(TimeSpan.FromSeconds(10)));
        if (!_answers.TryGetValue($"{context.Request.Method} {target}", out var answer))
            answer = (404, [], null);
        context.Response.StatusCode = answer.status;
        if (answer.contentType is not null) context.Response.ContentType = answer.contentType;
        await context.Response.Body.WriteAsync(answer.body);
        await context.Response.CompleteAsync();
        // Counted only after CompleteAsync, so a held answer shows in requests but not yet in
        // answered.
        Interlocked.Increment(ref _answered);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().WaitAsync(TimeSpan.FromSeconds(10));
        await _app.DisposeAsync();
    }

    /// <summary>A port on 127.0.0.1 that nothing listens on (bound, then closed).</summary>
    public static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Read before Stop, since a stopped listener no longer reports the port it was given.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
