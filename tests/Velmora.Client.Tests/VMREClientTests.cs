/*
 * Tests the HTTP side of the client at two levels. The first class checks what needs no network:
 * address splitting, request builders, the exception and the array parser. The second runs
 * VMREClient against a local scripted HTTP service, where a test sets answers, runs an operation
 * and inspects the received requests. Run starts an operation under the scene's main-thread
 * context and steps frames until it ends; Ok and Fails then unwrap the result or the
 * VMREException.
 */
using System.Text.Json;
using Velmora.Client.Tests.Fakes;
using Velmora.Game;

namespace Velmora.Client.Tests;

public class VMREApiTests
{
    /// <summary>
    /// Splitting needs exactly one colon; with none or several the host is null. A bad port costs
    /// only the port, which becomes -1 while the host stays, and an empty host is kept as empty
    /// text. Spaces and a plus sign in the port pass.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.5:9090", "10.0.0.5", 9090)]
    [InlineData("10.0.0.5", null, -1)]
    [InlineData("10.0.0.5:abc", "10.0.0.5", -1)]
    [InlineData("fe80::1:9090", null, -1)]
    [InlineData("", null, -1)]
    [InlineData(null, null, -1)]
    [InlineData(":9090", "", 9090)]
    [InlineData("host: +42 ", "host", 42)]
    public void LinkageAddressSplitsIntoHostAndPort(string? address, string? ipaddr, int port)
    {
        var linkage = new VMRELinkage { address = address };
        Assert.Equal(ipaddr, linkage.ipaddr);
        Assert.Equal(port, linkage.port);
    }

    /// <summary>
    /// The thumbnail is the first entry, and null for a missing list as well as an empty one. The
    /// name is taken from the repository, so it is null without one.
    /// </summary>
    [Fact]
    public void ContentNameAndThumbnail()
    {
        Assert.Null(new VMREContent { thumbnails = [] }.thumbnail);
        Assert.Null(new VMREContent().thumbnail);
        var content = new VMREContent { thumbnails = ["a.png", "b.png"], repository = new VMREContent.Repository { name = "repo" } };
        Assert.Equal("a.png", content.thumbnail);
        Assert.Equal("repo", content.name);
        Assert.Null(new VMREContent().name);
    }

    [Theory]
    [InlineData("GetCompositeContents", "GET", "http://h:1/composite/contents")]
    [InlineData("GetGroup", "GET", "http://h:1/groups/g 1")]
    [InlineData("DeleteGroup", "DELETE", "http://h:1/groups/g 1")]
    [InlineData("GetGroupNone", "GET", "http://h:1/groups/")]
    public void BuildersNoOperationSendsStillFormTheirRequests(string builder, string method, string url)
    {
        // GetGroupNone falls to the last branch, where a null identifier leaves the path ending in
        // a slash.
        using var request = builder switch
        {
            "GetCompositeContents" => VMREApi.GetCompositeContentsRequest("http://h:1"),
            "GetGroup" => VMREApi.GetGroupRequest("http://h:1", "g 1"),
            "DeleteGroup" => VMREApi.DeleteGroupRequest("http://h:1", "g 1"),
            _ => VMREApi.GetGroupRequest("http://h:1", null),
        };
        Assert.Equal(method, request.Method.Method);
        Assert.Equal(url, Uri.UnescapeDataString(request.RequestUri!.OriginalString));
        Assert.Null(request.Content);
    }

    /// <summary>
    /// Pieces are joined with a slash of their own, and a leading slash in the texture path stays,
    /// which gives the double slash.
    /// </summary>
    [Fact]
    public void SetAddressMakesTheEndpointThatRequestsAreRelativeTo()
    {
        var client = new VMREClient();
        client.SetAddress("10.1.2.3", 8080);
        Assert.Equal("http://10.1.2.3:8080", client.endpointWithoutPath);
        using var request = VMREApi.GetLinkageRequest(client.endpointWithoutPath);
        Assert.Equal("http://10.1.2.3:8080/linkage", request.RequestUri!.ToString());
        using var texture = VMREApi.GetTextureRequest(client.endpointWithoutPath, "/img/t.png");
        Assert.Equal("http://10.1.2.3:8080//img/t.png", texture.RequestUri!.OriginalString);
    }

    /// <summary>
    /// A slash inside a piece passes through and so adds a path level. A null base gives a path
    /// alone, and an empty base gives a request without a URI instead of an exception.
    /// </summary>
    [Fact]
    public void EndpointJoinsPiecesUnescaped()
    {
        Assert.Equal("http://h:1/groups/a/b", VMREApi.endpoint("http://h:1", "groups", "a/b"));
        Assert.Equal("/contents", VMREApi.endpoint(null, "contents"));
        using var request = VMREApi.GetLinkageRequest("");
        Assert.Null(request.RequestUri);
    }

    /// <summary>
    /// The reason does not reach Message, so a log of Message alone loses the status line; read
    /// reason instead.
    /// </summary>
    [Fact]
    public void ExceptionMessageIsTheGenericTextOfTheType()
    {
        var e = new VMREException(VMREException.Code.Busy, 503, "HTTP/1.1 503 Service Unavailable");
        Assert.Equal("Exception of type 'Velmora.Client.VMREException' was thrown.", e.Message);
        Assert.Equal((VMREException.Code.Busy, 503L, "HTTP/1.1 503 Service Unavailable"), (e.code, e.responseCode, e.reason));
        Assert.Equal(1004, (int)VMREException.Code.NoLinkageAvailable);
        Assert.Equal(3, (int)VMREException.Code.InvalidEndpoint);
    }

    [Theory]
    [InlineData("[]", 0)]
    [InlineData("""[{"id":"c1"},{"id":"c2"}]""", 2)]
    public void ArrayParserWrapsTheBody(string json, int count)
    {
        Assert.Equal(count, VMREClient.JsonArrayParser<VMREContent>.Parse(json)!.Length);
    }

    [Fact]
    public void ArrayParserFailsWithTheReadersErrorForANonArray()
    {
        Assert.ThrowsAny<JsonException>(() => VMREClient.JsonArrayParser<VMREContent>.Parse("""{"id":"c1"}"""));
    }
}

[Collection(VMRClientCollection.Name)]
public sealed class VMREClientTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so scene, service and client start fresh, and the
    /// constructor points the client at the port this service got.
    /// </summary>
    private readonly ClientTestScene _scene = new();
    private readonly ScriptedHttpService _service = ScriptedHttpService.Start();
    private readonly VMREClient _client = new();
    private readonly List<bool> _resumedOnMain = new();

    public VMREClientTests() => _client.SetAddress("127.0.0.1", _service.port);

    public void Dispose()
    {
        _service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _scene.Dispose();
    }

    /// <summary>Starts the operation on the main thread and steps frames until it completes.</summary>
    private Task<T> Run<T>(Func<Task<T>> operation)
    {
        // Wraps the operation to note where its await resumed; the finally block makes that check
        // cover failed operations too.
        async Task<T> Observed()
        {
            try
            {
                return await operation();
            }
            finally
            {
                _resumedOnMain.Add(_scene.world.mainThread.isCurrentThread && SynchronizationContext.Current == _scene.world.mainThread);
            }
        }

        Task<T> task;
        // The scene's main-thread context is current while the operation starts, so its awaits
        // capture that context and post back to it. The frames stepped below let those
        // continuations run, so blocking on the task here instead would hang.
        using (_scene.world.mainThread.Enter()) task = Observed();
        // The deadline turns a lost continuation into a failed assertion instead of an endless
        // loop. A failed operation does not throw here: its task is returned, and Ok or Fails
        // looks at it.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            _scene.Step(1.0 / 60);
            Thread.Sleep(1);
        }
        Assert.True(task.IsCompleted, "the operation did not complete in 15 s");
        Assert.All(_resumedOnMain, Assert.True);
        return task;
    }

    /// <summary>
    /// Returning 0 gives the lambda a result, which selects the generic overload; without it this
    /// method would call itself.
    /// </summary>
    private Task Run(Func<Task> operation) => Run(async () => { await operation(); return 0; });

    /// <summary>The value of an operation that must succeed.</summary>
    private T Ok<T>(Func<Task<T>> operation)
    {
        var task = Run(operation);
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        return task.Result;
    }

    private void Ok(Func<Task> operation) => Ok(async () => { await operation(); return 0; });

    /// <summary>
    /// A task holds its failure in an AggregateException, so the real one is the inner. IsType
    /// accepts no derived type and no null, so a task that succeeded or is still running fails the
    /// test here.
    /// </summary>
    private VMREException Fails(Task task)
    {
        var e = Assert.IsType<VMREException>(task.Exception?.InnerException);
        return e;
    }

    /// <summary>
    /// The unknown field extra is ignored. The request must carry no body, content type or header
    /// besides Host, so a default header added to the client would fail here.
    /// </summary>
    [Fact]
    public void LinkageRecordIsReadAndTheCompletionResumesOnTheMainThread()
    {
        _service.Answer("GET /linkage", 200, """{"address":"10.0.0.5:9090","extra":1}""");

        var linkage = Ok(_client.GetLinkage)!;

        Assert.Equal(("10.0.0.5", 9090), (linkage.ipaddr, linkage.port));
        var request = Assert.Single(_service.requests);
        Assert.Equal(("GET", "/linkage", 0, (string?)null), (request.Method, request.Target, request.Body.Length, request.ContentType));
        Assert.Equal(new[] { "Host" }, request.HeaderNames);
        Assert.Equal($"http://127.0.0.1:{_service.port}", _client.endpointWithoutPath);
    }

    /// <summary>
    /// 503 has its own code, Busy, while the other two statuses become HTTP. The reason is the full
    /// status line, protocol version included.
    /// </summary>
    [Theory]
    [InlineData(503, VMREException.Code.Busy, 503, "HTTP/1.1 503 Service Unavailable")]
    [InlineData(500, VMREException.Code.HTTP, 500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(403, VMREException.Code.HTTP, 403, "HTTP/1.1 403 Forbidden")]
    public void LinkageErrorStatuses(int status, VMREException.Code code, long responseCode, string reason)
    {
        _service.Answer("GET /linkage", status);
        var e = Fails(Run(_client.GetLinkage));
        Assert.Equal((code, responseCode, reason), (e.code, e.responseCode, e.reason));
    }

    /// <summary>
    /// No answer is set, and the scripted service then replies 404. For a linkage the result is
    /// null, not an exception.
    /// </summary>
    [Fact]
    public void LinkageNotFoundCompletesWithNone()
    {
        Assert.Null(Ok(_client.GetLinkage));
    }

    [Fact]
    public void LinkageBodyWithoutAddressGivesNoHostAndPortMinusOne()
    {
        _service.Answer("GET /linkage", 200, "{}");
        var linkage = Ok(_client.GetLinkage)!;
        Assert.Equal((null, -1), (linkage.ipaddr, linkage.port));
    }

    /// <summary>
    /// Valid JSON is not enough: null, an array and a number fail as broken text does, since an
    /// object is required. The failure is the JSON reader's own exception, not a VMREException, so
    /// callers have to expect both.
    /// </summary>
    [Theory]
    [InlineData("GET /linkage", "{broken")]
    [InlineData("GET /linkage", "null")]
    [InlineData("GET /linkage", "[]")]
    [InlineData("GET /linkage", "42")]
    [InlineData("GET /groups", "null")]
    [InlineData("POST /groups", "null")]
    [InlineData("POST /groups", "\"text\"")]
    public void ABodyThatIsNoJsonObjectFailsWithTheReadersError(string request, string body)
    {
        _service.Answer(request, 200, body);
        Func<Task> operation = request switch
        {
            "GET /linkage" => _client.GetLinkage,
            "GET /groups" => _client.GetRunningGroup,
            _ => () => _client.CreateGroup("c1"),
        };
        Assert.IsAssignableFrom<JsonException>(Run(operation).Exception?.InnerException);
    }

    /// <summary>
    /// Null becomes empty text, not a JSON null or a missing field. The content id fills
    /// instance_id as well, so both are empty.
    /// </summary>
    [Fact]
    public void AMissingContentIdOrCommandIsSentAsEmptyText()
    {
        _service.Answer("POST /groups", 200, """{"group_id":"g1","content_id":"","access_point":"ap"}""");
        _service.Answer("PUT /content", 200, "{}");
        Ok(() => _client.CreateGroup(null));
        Ok(() => _client.PutGroupCommand(null));
        Assert.Equal(["""{"content_id":"","instance_id":""}""", """{"Command":""}"""],
            _service.requests.Select(r => System.Text.Encoding.UTF8.GetString(r.Body)));
    }

    /// <summary>
    /// A refused connection has no HTTP status, so the response code is 0. The reason's wording is
    /// left open and only its presence checked.
    /// </summary>
    [Fact]
    public void AClosedPortIsANetworkFailure()
    {
        _client.SetAddress("127.0.0.1", ScriptedHttpService.ClosedPort());
        var e = Fails(Run(_client.GetLinkage));
        Assert.Equal((VMREException.Code.Network, 0L), (e.code, e.responseCode));
        Assert.False(string.IsNullOrEmpty(e.reason));
    }

    /// <summary>
    /// GetLinkage returns a task that has already failed, which is why Fails can read it without
    /// Run or a stepped frame. The endpoint is checked before the argument: GetThumbnail with null
    /// fails here, though with an endpoint it completes with null.
    /// </summary>
    [Fact]
    public void WithoutEndpointTheFailureArrivesWhenAwaitedNotWhenCalled()
    {
        var client = new VMREClient();
        var pending = client.GetLinkage();
        var e = Fails(pending);
        Assert.Equal((VMREException.Code.InvalidEndpoint, 0L, "endpoint is not set"), (e.code, e.responseCode, e.reason));
        Assert.Equal(VMREException.Code.InvalidEndpoint, Fails(client.GetThumbnail(null)).code);
        Assert.Equal(VMREException.Code.InvalidEndpoint, Fails(client.DeleteGroup()).code);
    }

    /// <summary>
    /// SetAddress accepts an empty host, and the result counts as a set endpoint, so the failure is
    /// Network and not InvalidEndpoint.
    /// </summary>
    [Fact]
    public void AnEmptyAddressStillMakesAnEndpointAndFailsAsTheTransportReports()
    {
        _client.SetAddress("", 8080);
        Assert.Equal("http://:8080", _client.endpointWithoutPath);
        var e = Fails(Run(_client.GetLinkage));
        Assert.Equal(VMREException.Code.Network, e.code);
    }

    /// <summary>
    /// POST and PUT carry a JSON body and its content type, GET and DELETE neither. The PUT answer
    /// is no JSON and the call still succeeds, so that body must not be parsed.
    /// </summary>
    [Fact]
    public void GroupOperationsSendTheirMethodPathBodyAndContentType()
    {
        _service.Answer("POST /groups", 200, """{"group_id":"g1","content_id":"c1","access_point":"10.0.0.9:30000"}""");
        _service.Answer("GET /groups", 200, """{"group_id":"g1","content_id":"c1","access_point":"ap"}""");
        _service.Answer("DELETE /groups", 200);
        _service.Answer("PUT /content", 200, "ignored");

        var created = Ok(() => _client.CreateGroup("c1"))!;
        var running = Ok(_client.GetRunningGroup)!;
        Ok(_client.DeleteGroup);
        Ok(() => _client.PutGroupCommand("next"));

        Assert.Equal(("g1", "c1", "10.0.0.9:30000"), (created.group_id, created.content_id, created.access_point));
        Assert.Equal("ap", running.access_point);
        var sent = _service.requests.Select(r => (r.Method, r.Target, System.Text.Encoding.UTF8.GetString(r.Body), r.ContentType)).ToArray();
        Assert.Equal(new[]
        {
            ("POST", "/groups", """{"content_id":"c1","instance_id":"c1"}""", (string?)"application/json"),
            ("GET", "/groups", "", null),
            ("DELETE", "/groups", "", null),
            ("PUT", "/content", """{"Command":"next"}""", "application/json"),
        }, sent);
    }

    /// <summary>
    /// The same 404 has three meanings: for the running group it is a null result, for a delete it
    /// is GroupNotFound with response code 0 in place of 404, and for CreateGroup an HTTP error.
    /// The first two calls get it because no answer is set yet.
    /// </summary>
    [Fact]
    public void GroupStatusRules()
    {
        Assert.Null(Ok(_client.GetRunningGroup));

        var deleted = Fails(Run(_client.DeleteGroup));
        Assert.Equal((VMREException.Code.GroupNotFound, 0L, "no group to delete"), (deleted.code, deleted.responseCode, deleted.reason));

        _service.Answer("GET /groups", 503);
        var busy = Fails(Run(_client.GetRunningGroup));
        Assert.Equal((VMREException.Code.Busy, 503L), (busy.code, busy.responseCode));

        _service.Answer("PUT /content", 500);
        var failed = Fails(Run(() => _client.PutGroupCommand("x")));
        Assert.Equal((VMREException.Code.HTTP, 500L), (failed.code, failed.responseCode));

        // A 404 that is not a delete or a running-group read is an ordinary error status.
        var missing = Fails(Run(() => _client.CreateGroup("c9")));
        Assert.Equal((VMREException.Code.HTTP, 404L), (missing.code, missing.responseCode));
    }

    /// <summary>
    /// A new answer for the same request replaces the earlier one, so one test can go through three
    /// bodies. The last shows that a single object is refused, not wrapped into an array.
    /// </summary>
    [Fact]
    public void ContentsAreReadAsAnArray()
    {
        _service.Answer("GET /contents", 200, """[{"id":"c1","title":"Title","repository":{"name":"r"},"thumbnails":["t/1.png"],"screenshots":[]}]""");
        var contents = Ok(_client.GetContents)!;
        var content = Assert.Single(contents);
        Assert.Equal(("c1", "Title", "r", "t/1.png"), (content.id, content.title, content.name, content.thumbnail));

        _service.Answer("GET /contents", 200, "[]");
        Assert.Empty(Ok(_client.GetContents)!);
        Assert.All(_service.requests, r => Assert.Equal(("GET", "/contents", 0, (string?)null), (r.Method, r.Target, r.Body.Length, r.ContentType)));

        _service.Answer("GET /contents", 200, """{"id":"c1"}""");
        Assert.IsAssignableFrom<JsonException>(Run(_client.GetContents).Exception?.InnerException);
    }

    /// <summary>
    /// The image stores its top row first, while y = 0 in the texture is the bottom row. Pixel (0,
    /// 0) is therefore the half-transparent blue, with alpha 128/255, and (1, 1) the red of the
    /// top.
    /// </summary>
    [Fact]
    public void ThumbnailIsDecodedIntoATextureWithRowsBottomUp()
    {
        // Top row red, bottom row half-transparent blue, as the image stores them.
        var png = PngCodec.Encode(2, 2, [255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 128, 0, 0, 255, 128]);
        _service.Answer("GET /img/t.png", 200, png, "image/png");
        _service.Answer("GET //abs.png", 200, png, "image/png");

        var texture = Ok(() => _client.GetThumbnail(new VMREContent { thumbnails = ["img/t.png"] }))!;
        Assert.Equal((2, 2), (texture.width, texture.height));
        Assert.Equal(new Color(0, 0, 1, 128 / 255f), texture.GetPixel(0, 0));
        Assert.Equal(new Color(1, 0, 0, 1), texture.GetPixel(1, 1));

        Assert.NotNull(Ok(() => _client.GetThumbnail(new VMREContent { thumbnails = ["/abs.png"] })));
        Assert.Equal(new[] { "/img/t.png", "//abs.png" }, _service.requests.Select(r => r.Target));
    }

    /// <summary>
    /// With no image to fetch, the result is null and no request is made, so callers must handle
    /// null as a normal outcome.
    /// </summary>
    [Fact]
    public void ThumbnailOfNoContentSendsNothing()
    {
        Assert.Null(Ok(() => _client.GetThumbnail(null)));
        Assert.Null(Ok(() => _client.GetThumbnail(new VMREContent { thumbnails = [] })));
        Assert.Empty(_service.requests);
    }

    /// <summary>
    /// The transfer itself succeeded, so the response code stays 200 and only the code Unknown
    /// tells of the decoding failure.
    /// </summary>
    [Fact]
    public void AnImageThatCannotBeDecodedIsAnUnknownFailure()
    {
        _service.Answer("GET /bad.png", 200, "not an image", "image/png");
        var e = Fails(Run(() => _client.GetThumbnail(new VMREContent { thumbnails = ["bad.png"] })));
        Assert.Equal((VMREException.Code.Unknown, 200L), (e.code, e.responseCode));
    }
}
