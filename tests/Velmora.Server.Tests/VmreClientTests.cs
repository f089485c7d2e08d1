/*
 * Drives VMREClient against a real server process with its HTTP service on. The client runs in a
 * World with a manual clock, so Run starts an operation on the world's main thread and then steps
 * frames until it completes. Ok and Fails build on Run to unwrap a result or the expected
 * exception. Tests make the server busy by holding an RTSP link open, and get an empty pool from a
 * command-line option.
 */
using Velmora.Client;
using Velmora.Game;
using Velmora.Game.Frames;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

/// <summary>The client package's enterprise client against the running service.</summary>
[Collection("engine")]   // World.Reset replaces process-wide state the engine tests also use
public sealed class VmreClientTests : IDisposable
{
    private readonly World _world = World.Reset(new ManualClock());

    /// <summary>
    /// Replaces the world again, so the manual clock is not left behind for the next test in the
    /// collection.
    /// </summary>
    public void Dispose() => World.Reset();

    /// <summary>Starts the operation on the main thread and steps frames (bounded) until it completes.</summary>
    private Task<T> Run<T>(Func<Task<T>> operation)
    {
        Task<T> task;
        // The main-thread scope covers only the start of the operation and is left before frames
        // are stepped.
        using (_world.mainThread.Enter()) task = operation();
        // Measured in real time, because the world's clock moves only when it is stepped.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            _world.Step(1.0 / 60);
            // Gives the network some real time between frames instead of spinning.
            Thread.Sleep(1);
        }
        Assert.True(task.IsCompleted, "the request did not complete in 15 s");
        // The task may have completed with a failure; Ok and Fails decide which outcome is
        // acceptable.
        return task;
    }

    /// <summary>The value of an operation that must succeed.</summary>
    private T Ok<T>(Func<Task<T>> operation)
    {
        var task = Run(operation);
        // On failure the operation's own exception becomes the assertion message.
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        return task.Result;
    }

    /// <summary>
    /// Wraps an operation without a value as one returning 0, so it can go through the generic
    /// path.
    /// </summary>
    private void Ok(Func<Task> operation) => Ok(async () => { await operation(); return 0; });

    private VMREException Fails(Func<Task> operation)
    {
        var task = Run(async () => { await operation(); return 0; });
        // The task wraps its error in an AggregateException, hence InnerException. An operation
        // that succeeds has none, so the null fails the type check; a subclass of VMREException
        // would fail it too.
        return Assert.IsType<VMREException>(task.Exception?.InnerException);
    }

    /// <summary>
    /// The server must have been started with http: true, otherwise HttpPort is still 0.
    /// </summary>
    private static VMREClient ClientOf(ServerProcess s)
    {
        var c = new VMREClient();
        c.SetAddress("127.0.0.1", s.HttpPort);
        return c;
    }

    [Fact]
    public void LinkageIsAnAddressWhileIdleBusyWhileLinkedAndNoneForAnEmptyPool()
    {
        using var server = ServerProcess.Start(http: true);
        var client = ClientOf(server);
        var idle = Ok(client.GetLinkage)!;
        Assert.Equal(("127.0.0.1", server.RtspPort), (idle.ipaddr, idle.port));

        using (var link = new TestRtspClient(server.RtspPort) { Url = server.Url })
        {
            // SETUP alone is enough to occupy the server; no PLAY is sent. The link stays held
            // until the using block closes the connection.
            link.Send("SETUP", server.Url + "stream=1", q => q.Headers.Set("Transport", "RTP/AVP/TCP;interleaved=2-3"));
            var e = Fails(client.GetLinkage);
            Assert.Equal((VMREException.Code.Busy, 503L), (e.code, e.responseCode));
        }

        using var empty = ServerProcess.Start(http: true, "--pool", "none");
        // An empty pool gives a null linkage and no exception, unlike the busy case above.
        Assert.Null(Ok(ClientOf(empty).GetLinkage));
    }

    [Fact]
    public void NoGroupIsCreatedWithoutAFreeServer()
    {
        using var server = ServerProcess.Start(http: true);
        var client = ClientOf(server);
        using (var link = new TestRtspClient(server.RtspPort) { Url = server.Url })
        {
            link.Send("SETUP", server.Url + "stream=1", q => q.Headers.Set("Transport", "RTP/AVP/TCP;interleaved=2-3"));
            // The service's answer as it is: 503, a JSON error and when to ask again.
            using var http = new HttpClient();
            // Posted without the client, because the test needs the Retry-After header and the
            // JSON body as the service sends them.
            var answer = Ok(() => http.PostAsync($"http://127.0.0.1:{server.HttpPort}/groups",
                new StringContent("{\"content_id\":\"velmora-scene\",\"instance_id\":\"velmora-scene\"}", System.Text.Encoding.UTF8, "application/json")));
            Assert.Equal(503, (int)answer.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(5), answer.Headers.RetryAfter?.Delta);
            Assert.Contains("\"error\":\"every streaming server is busy\"", Ok(() => answer.Content.ReadAsStringAsync()));
            // The client: its HTTP failure with the status, never a group with an empty access point.
            var busy = Fails(() => client.CreateGroup("velmora-scene"));
            // The same status 503 is reported as HTTP here, whereas GetLinkage reports it as Busy.
            Assert.Equal((VMREException.Code.HTTP, 503L), (busy.code, busy.responseCode));
            // The refused creation must leave no running group behind.
            Assert.Null(Ok(client.GetRunningGroup));
        }

        using var empty = ServerProcess.Start(http: true, "--pool", "none");
        var none = Fails(() => ClientOf(empty).CreateGroup("velmora-scene"));
        // An empty pool answers 404 rather than 503.
        Assert.Equal((VMREException.Code.HTTP, 404L), (none.code, none.responseCode));
    }

    [Fact]
    public void ContentsThumbnailsAndGroupsWorkThroughTheClient()
    {
        using var server = ServerProcess.Start(http: true);
        var client = ClientOf(server);
        var contents = Ok(client.GetContents)!;
        Assert.Contains(contents, c => c.id == "velmora-scene" && c.name == "velmora");
        var thumbnail = Ok(() => client.GetThumbnail(contents[0]))!;
        Assert.Equal((256, 144), (thumbnail.width, thumbnail.height));

        // The steps below depend on their order: no group at first, then one created, found again
        // by its id, sent a command and deleted.
        Assert.Null(Ok(client.GetRunningGroup));
        var group = Ok(() => client.CreateGroup("velmora-scene"))!;
        Assert.Equal("velmora-scene", group.content_id);
        Assert.Equal(group.group_id, Ok(client.GetRunningGroup)!.group_id);
        Ok(() => client.PutGroupCommand("next"));
        Ok(client.DeleteGroup);
        // The second delete shows that the first one really removed the group.
        Assert.Equal(VMREException.Code.GroupNotFound, Fails(client.DeleteGroup).code);
    }
}
