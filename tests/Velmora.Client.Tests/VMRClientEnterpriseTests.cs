/*
 * Runs the client facade against a scripted HTTP service on a loopback port and checks what it
 * does with good, bad, late and missing linkage answers. The constructor configures the static
 * VMRClient with that service's address, loads it once and steps one frame; a test then scripts an
 * answer, starts linking and steps the scene until the state, log or fake engine's call list shows
 * the outcome. Frames advance a simulated clock while HTTP runs in real time, so delays are
 * counted in frames and network waits are polled. VMRClient is shared static state, hence the
 * common test collection.
 */
using Velmora.Client.Tests.Fakes;
using Velmora.Game;

namespace Velmora.Client.Tests;

/// <summary>The facade asking a real linkage service on 127.0.0.1 which server to link to.</summary>
[Collection(VMRClientCollection.Name)]
public sealed class VMRClientEnterpriseTests : IDisposable
{
    private readonly ClientTestScene _scene = new();
    /// <summary>
    /// Field initializers run before the constructor body, so the port is already known when the
    /// address is built.
    /// </summary>
    private readonly ScriptedHttpService _service = ScriptedHttpService.Start();
    private readonly TestClientContext _context = new() { platform = VMRPlatform.Enterprise };
    private readonly LogCapture _log = Log.Capture();

    public VMRClientEnterpriseTests()
    {
        _context.address = $"127.0.0.1:{_service.port}";
        // A constant 0 takes chance out of the client's timing, which keeps the frame counts used
        // below repeatable.
        VMRClient.random = () => 0f;
        VMRClient.Configure(_context);
        var profile = new TestProfile();
        VMRClient.LoadOnce(profile, TestCamera.Create(profile: profile));
        _scene.Step();
    }

    public void Dispose()
    {
        // A test that fails before opening its gate would leave an answer held, so the gate is
        // opened before the service is shut down.
        _service.holdAnswers?.Set();
        _log.Dispose();
        _service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _scene.Dispose();
    }

    /// <summary>Steps frames (1/32 s of clock each) until the condition holds, within 15 s of real time.</summary>
    private void StepUntil(Func<bool> condition, string what)
    {
        // The limit is wall-clock time because the answer crosses a real socket; the short sleep
        // lets the service's threads run between frames.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            _scene.Step();
            Thread.Sleep(1);
        }
        Assert.True(condition(), what);
    }

    /// <summary>
    /// 24 frames are 24/32 = 0.75 s of scene clock, after which the client must be requesting. The
    /// count is tight: the bad-host test below expects an immediate failure to be handled by the
    /// very next frame.
    /// </summary>
    private void StartAndWaitForTheRequest()
    {
        VMRClient.StartLinking(0);
        _scene.Steps(24);
        Assert.Equal(VMRClientState.RequestingLinkage, VMRClient.state);
    }

    /// <summary>
    /// Holds the service's own port, so tests that change the address spell the line out
    /// themselves.
    /// </summary>
    private string FailureLine(string reason) =>
        $"[velmora] vmrclient: failed to get linkage from 127.0.0.1:{_service.port} : {reason}";

    [Fact]
    public void TheServiceAnswerIsLinkedTo()
    {
        _service.Answer("GET /linkage", 200, """{"address":"10.0.0.9:30000"}""");
        StartAndWaitForTheRequest();

        StepUntil(() => FakeVmr.CallsTo("vmr_RequestConnect").Length > 0, "a link request");

        // The single address string is split into a host and a numeric port for the engine, while
        // lastLinkageAddress keeps it whole.
        Assert.Equal("vmr_RequestConnect(10.0.0.9, 30000)", FakeVmr.CallsTo("vmr_RequestConnect").Single().ToString());
        Assert.Equal(VMRClientState.Linking, VMRClient.state);
        Assert.Equal("10.0.0.9:30000", VMRClient.lastLinkageAddress);
        Assert.Equal(("GET", "/linkage"), (_service.requests.Single().Method, _service.requests.Single().Target));
        Assert.Equal(new[] { "OnPreRequestLink" }, _context.events);
    }

    /// <summary>
    /// No answer is scripted here, so the service replies by its own default, which the client must
    /// take as a failure. autoPlay is left as it is, and the client goes on to retry.
    /// </summary>
    [Fact]
    public void NoServerAvailableIsLoggedAndRetriedAfterTheDefaultDelay()
    {
        StartAndWaitForTheRequest();
        StepUntil(() => VMRClient.state != VMRClientState.RequestingLinkage, "the answer");

        // The exception's message is its type's generic text; the reason stays on the exception.
        Assert.Equal(FailureLine("Exception of type 'Velmora.Client.VMREException' was thrown."),
            Assert.Single(_log.Messages(LogLevel.Info), m => m.Contains("failed to get linkage")));
        Assert.Equal(VMRClientState.WaitingForNextLinkageRequest, VMRClient.state);
        Assert.Empty(FakeVmr.CallsTo("vmr_RequestConnect"));

        // 32 frames are exactly 1 s of scene clock. The second request still needs real time to
        // reach the service, so its arrival is polled.
        _scene.Steps(32);
        StepUntil(() => _service.requests.Count == 2, "a second linkage request 1 s later");
    }

    /// <summary>
    /// With autoPlay off, a failed answer ends in Idle instead of a wait for the next request. The
    /// rows cover an error status with an empty body, a 200 whose address cannot be used and a 200
    /// whose address is empty.
    /// </summary>
    [Theory]
    [InlineData(503, null)]
    [InlineData(200, "fe80::1:9090")]
    [InlineData(200, "")]
    public void BusyOrUnusableAnswersEndLikeAnUnlink(int status, string? address)
    {
        _context.autoPlay = false;
        _service.Answer("GET /linkage", status, address is null ? "" : $$"""{"address":"{{address}}"}""");
        StartAndWaitForTheRequest();

        StepUntil(() => VMRClient.state == VMRClientState.Idle, "idle after the failed answer");

        // An empty reason turns the line into a prefix, so each row may fail with its own text.
        Assert.Single(_log.Messages(LogLevel.Info), m => m.StartsWith(FailureLine(""), StringComparison.Ordinal));
        Assert.Empty(FakeVmr.CallsTo("vmr_RequestConnect"));
    }

    [Fact]
    public void ALateAnswerAfterStopLinkingHasNoEffect()
    {
        // The gate must exist before linking starts, or the answer could get out before
        // StopLinking is called.
        _service.holdAnswers = new ManualResetEventSlim();
        _service.Answer("GET /linkage", 200, """{"address":"10.0.0.9:30000"}""");
        StartAndWaitForTheRequest();
        // Stopping before the request arrived could mean that no answer is ever sent, and the test
        // would prove nothing.
        StepUntil(() => _service.requests.Count == 1, "the request to reach the service");

        VMRClient.StopLinking();
        Assert.Equal(VMRClientState.Idle, VMRClient.state);
        _service.holdAnswers.Set();
        StepUntil(() => _service.answered == 1, "the answer to leave the service");
        // Nothing shows when the answer is handled: give it a while of frames after it left.
        var until = DateTime.UtcNow + TimeSpan.FromMilliseconds(300);
        while (DateTime.UtcNow < until)
        {
            _scene.Step();
            Thread.Sleep(2);
        }

        Assert.Equal(VMRClientState.Idle, VMRClient.state);
        Assert.Empty(FakeVmr.CallsTo("vmr_RequestConnect"));
    }

    [Fact]
    public void AnUnreachableServiceIsLoggedWithTheServiceAddress()
    {
        var port = ScriptedHttpService.ClosedPort();
        // The context was configured with another port in the constructor. The new one must still
        // appear in the log, so the client has to read the address after Configure.
        _context.address = $"127.0.0.1:{port}";
        StartAndWaitForTheRequest();
        StepUntil(() => VMRClient.state == VMRClientState.WaitingForNextLinkageRequest, "the failure");
        Assert.Contains($"[velmora] vmrclient: failed to get linkage from 127.0.0.1:{port} : Exception of type 'Velmora.Client.VMREException' was thrown.",
            _log.Messages(LogLevel.Info));
    }

    [Fact]
    public void AnAnswerKnownAtOnceIsStillHandledAfterTheClientStartedWaitingForIt()
    {
        // A host with a space makes no URL: the request fails before anything is sent.
        _context.address = "bad host:8080";
        VMRClient.StartLinking(0);
        _scene.Steps(24);
        Assert.Equal(VMRClientState.RequestingLinkage, VMRClient.state);

        // The failure already exists, yet the state was still RequestingLinkage after frame 24;
        // frame 25 is the one that handles it.
        _scene.Step();
        Assert.Equal(VMRClientState.WaitingForNextLinkageRequest, VMRClient.state);
        Assert.Contains("[velmora] vmrclient: failed to get linkage from bad host:8080 : Exception of type 'Velmora.Client.VMREException' was thrown.",
            _log.Messages(LogLevel.Info));
        // An empty request list shows that the failure arose before anything was sent.
        Assert.Empty(_service.requests);
    }
}
