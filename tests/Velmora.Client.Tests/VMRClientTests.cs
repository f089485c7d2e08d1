/*
 * Runs the static VMRClient facade against a fake engine and a scene stepped by hand, and reads
 * results from the recorded engine calls, the public state and the context's events. Load
 * configures and creates the facade, the first frame initialises the engine, and LinkDirect and
 * PlayDirect carry on to Linking and Playing. Facade and fake are static and so shared between
 * tests, which is why the tests sit in one collection, run one after another, and dispose of the
 * scene each time. The frame counts fit a step of 1/32 s.
 */
using Velmora.Client.Tests.Fakes;
using Velmora.Game;

namespace Velmora.Client.Tests;

[Collection(VMRClientCollection.Name)]
public sealed class VMRClientTests : IDisposable
{
    private readonly ClientTestScene _scene = new();
    private readonly TestClientContext _context = new();
    private readonly TestProfile _profile = new();
    private TestCamera _camera = null!;

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The doubled dollar sign leaves single braces as JSON text and fills in the name at double
    /// ones.
    /// </summary>
    private static string Session(string name) => $$"""{"Type":"Event","From":"Session","Name":"{{name}}"}""";

    /// <summary>The engine calls that matter to the link, leaving out the per-frame input and queue traffic.</summary>
    private static readonly string[] LinkEntryPoints =
        ["vmr_SetProfile", "vmr_Init", "vmr_RequestConnect", "vmr_RequestPlay", "vmr_RequestStop", "vmr_RequestDisconnect", "vmr_Cleanup"];

    /// <summary>
    /// Keeps call order. vmr_SetProfile is cut to its name because its argument is a long JSON
    /// text, which would swamp the comparison.
    /// </summary>
    private static string[] LinkCalls() => FakeVmr.Calls
        .Where(c => LinkEntryPoints.Contains(c.Name))
        .Select(c => c.Name == "vmr_SetProfile" ? "vmr_SetProfile" : c.ToString()).ToArray();

    /// <summary>
    /// Configure has to come before the first frame, where start-up needs the context; leaving it
    /// out is how a test reaches the unconfigured case.
    /// </summary>
    private void Load(bool configure = true)
    {
        if (configure) VMRClient.Configure(_context);
        _camera = TestCamera.Create(profile: _profile);
        VMRClient.LoadOnce(_profile, _camera);
    }

    /// <summary>Loads, starts and steps the client until it has asked the engine to connect.</summary>
    private void LinkDirect()
    {
        Load();
        // The first frame runs the engine's start-up, and StartLinking has no effect before it.
        // Zero picks the first-request delay of 0.75 s, which is 24 frames of 1/32 s.
        _scene.Step();
        VMRClient.StartLinking(0);
        _scene.Steps(24);
        Assert.Equal(VMRClientState.Linking, VMRClient.state);
    }

    /// <summary>
    /// Queues the names first and runs one frame, so they are handled in order within it. That
    /// frame also counts towards a countdown the messages start, which is why later step counts are
    /// one short.
    /// </summary>
    private void Deliver(params string[] names)
    {
        foreach (var name in names) FakeVmr.QueueMessage(Session(name));
        _scene.Step();
    }

    private void PlayDirect()
    {
        LinkDirect();
        // The frame that handles these messages and the next two use 3/32 s, just under the play
        // delay of about 0.1 s; the third step passes it and requests play.
        Deliver("Connected", "SetupResponded", "RenderPrepared");
        _scene.Steps(3);
        Deliver("PlayResponded");
        Assert.Equal(VMRClientState.Playing, VMRClient.state);
        FakeVmr.ClearCalls();
    }

    [Fact]
    public void DirectCycleLinksAndPlays()
    {
        Load();
        Assert.Equal(new[] { "vmr_SetProfile" }, LinkCalls());
        Assert.Equal(VMRClientState.Error, VMRClient.state);
        Assert.False(VMRClient.configured);

        _scene.Step();
        Assert.Equal(new[] { "vmr_SetProfile", "vmr_Init(48000, 1, 0)" }, LinkCalls());
        Assert.True(VMRClient.configured);
        Assert.Equal(VMRClientState.Idle, VMRClient.state);
        Assert.Null(VMRClient.lastLinkageAddress);
        FakeVmr.ClearCalls();

        VMRClient.StartLinking(0);
        // 23 frames leave 1/32 s of the 0.75 s wait, so the next one sends the connect, with the
        // profile sent again right before it.
        _scene.Steps(23);
        Assert.Empty(LinkCalls());
        Assert.Equal(VMRClientState.WaitingForNextLinkageRequest, VMRClient.state);
        _scene.Step();
        Assert.Equal(new[] { "vmr_SetProfile", "vmr_RequestConnect(10.0.0.5, 8554)" }, LinkCalls());
        Assert.Equal(new[] { "OnPreRequestLink" }, _context.events);
        Assert.Equal(new[] { "OnPreLink" }, _camera.events.Where(e => e == "OnPreLink"));
        var profileSent = (string)FakeVmr.CallsTo("vmr_SetProfile").Single().Args[0]!;
        Assert.Contains("\"UserID\":\"user-7\",\"Place\":\"lab\"", profileSent);
        Assert.Contains("\"VideoMinBitrate\":1000000,\"VideoStartBitrate\":8000000,\"VideoMaxBitrate\":20000000", profileSent);
        Assert.Equal("10.0.0.5:8554", VMRClient.lastLinkageAddress);
        Assert.Equal(VMRClientState.Linking, VMRClient.state);
        FakeVmr.ClearCalls();

        Deliver("Connected", "SetupResponded");
        Assert.Equal(new object[] { 0 }, FakeVmr.CallsTo("render:PrepareRender").Single().Args);
        Assert.Equal(VMRClientState.Linking, VMRClient.state);
        Assert.False(VMRClient.connected);

        // Handlers are called before the state moves, so a handler of RenderPrepared still reads
        // Linking.
        var seen = new List<string>();
        VMRClient.OnMessageReceived += m => seen.Add($"{m.Name} while {VMRClient.state}");
        Deliver("RenderPrepared");
        Assert.Equal(new[] { "RenderPrepared while Linking" }, seen);
        Assert.Equal(VMRClientState.Linked, VMRClient.state);
        Assert.Equal(new[] { "OnPreRequestLink", "OnLinked" }, _context.events);
        Assert.True(VMRClient.connected);

        _scene.Steps(2);
        Assert.Empty(FakeVmr.CallsTo("vmr_RequestPlay"));
        _scene.Step();
        Assert.Single(FakeVmr.CallsTo("vmr_RequestPlay"));
        Assert.Equal(VMRClientState.RequestingPlay, VMRClient.state);

        Deliver("PlayResponded");
        Assert.Equal(VMRClientState.Playing, VMRClient.state);
        Assert.True(VMRClient.connected);
    }

    /// <summary>
    /// Absence stops play once over five frames and leaves the link up, and the answer to the stop
    /// changes no state. With the user back, four frames of 1/32 s pass the play delay and play is
    /// requested without a new connect.
    /// </summary>
    [Fact]
    public void HeadsetOffWhilePlayingStopsButKeepsTheLinkAndPlaysAgainWhenBack()
    {
        PlayDirect();

        _profile.present = false;
        _scene.Steps(5);
        Assert.Equal(VMRClientState.Linked, VMRClient.state);
        Assert.Single(FakeVmr.CallsTo("vmr_RequestStop"));
        Deliver("StopResponded");
        Assert.Equal(VMRClientState.Linked, VMRClient.state);
        Assert.Empty(FakeVmr.CallsTo("vmr_RequestPlay"));

        _profile.present = true;
        _scene.Steps(4);
        Assert.Single(FakeVmr.CallsTo("vmr_RequestPlay"));
        Deliver("PlayResponded");
        Assert.Equal(VMRClientState.Playing, VMRClient.state);
        Assert.Empty(FakeVmr.CallsTo("vmr_RequestDisconnect"));
    }

    /// <summary>
    /// A pause between frames clears appFocused at once, but the next frame writes it anew before
    /// the machine acts on it. No stop is sent here because that frame reports focus again.
    /// </summary>
    [Fact]
    public void PauseStopsPlayOnlyUntilTheNextFrameOverwritesFocus()
    {
        PlayDirect();
        _scene.world.SetApplicationPaused(true);
        Assert.False(_scene.world.isInFrame);
        Assert.False(VMRClient.instance!.stateMachine!.appFocused);
        _scene.Step();
        Assert.Empty(FakeVmr.CallsTo("vmr_RequestStop"));
        Assert.True(VMRClient.instance!.stateMachine!.appFocused);
    }

    /// <summary>
    /// Unlink only asks the engine to disconnect; the state stays Playing until the Disconnected
    /// message arrives. Auto-play then decides between a new wait and Idle.
    /// </summary>
    [Theory]
    [InlineData(true, VMRClientState.WaitingForNextLinkageRequest)]
    [InlineData(false, VMRClientState.Idle)]
    public void UserUnlinkThenDisconnected(bool autoPlay, VMRClientState expected)
    {
        PlayDirect();
        _context.autoPlay = autoPlay;

        VMRClient.Unlink();
        Assert.Single(FakeVmr.CallsTo("vmr_RequestDisconnect"));
        Assert.Equal(VMRClientState.Playing, VMRClient.state);

        Deliver("Disconnected");
        Assert.Equal(expected, VMRClient.state);
        if (!autoPlay) return;

        // 3.0 s from the frame that handled the message, that frame included.
        _scene.Steps(94);
        // 3.0 s is 96 frames of 1/32 s: the delivering frame, the 94 just stepped and the one
        // below.
        Assert.Empty(FakeVmr.CallsTo("vmr_RequestConnect"));
        _scene.Step();
        Assert.Single(FakeVmr.CallsTo("vmr_RequestConnect"));
    }

    /// <summary>
    /// The wait is 1.0 + 0.5 × r seconds, so r = 0.5 gives 1.25 s or 40 frames. Two are taken off
    /// because the delivering frame already counts and the last one is stepped apart, to show that
    /// the request falls exactly there.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 32)]
    [InlineData(0.5f, 40)]
    [InlineData(1.0f, 48)]
    public void DisconnectedWithAutoPlayRetriesAfterOneToOneAndAHalfSeconds(float r, int frames)
    {
        VMRClient.random = () => r;
        PlayDirect();
        Deliver("Disconnected");
        Assert.Equal(VMRClientState.WaitingForNextLinkageRequest, VMRClient.state);
        _scene.Steps(frames - 2);
        Assert.Empty(FakeVmr.CallsTo("vmr_RequestConnect"));
        _scene.Step();
        Assert.Single(FakeVmr.CallsTo("vmr_RequestConnect"));
    }

    [Fact]
    public void DisconnectedWithoutAutoPlayGoesIdleAndWhileIdleChangesNothing()
    {
        PlayDirect();
        _context.autoPlay = false;
        Deliver("Disconnected");
        Assert.Equal(VMRClientState.Idle, VMRClient.state);
        Deliver("Disconnected", "RenderPrepared", "PlayResponded");
        Assert.Equal(VMRClientState.Idle, VMRClient.state);
    }

    /// <summary>
    /// A failed start-up is not tried again: vmr_Init is called once in over 40 frames. Messages
    /// still reach handlers, RenderPrepared still raises OnLinked in the context, and Unlink still
    /// reaches the engine, since none of these needs the state machine.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(-7)]
    public void InitFailureLeavesNoStateMachineButMessagesAndUnlinkStillWork(int result)
    {
        FakeVmr.InitResult = result;
        Load();
        _scene.Step();
        Assert.Equal(VMRClientState.Error, VMRClient.state);
        Assert.False(VMRClient.configured);

        var seen = new List<string?>();
        VMRClient.OnMessageReceived += m => seen.Add(m.Name);
        VMRClient.StartLinking(0);
        VMRClient.StopLinking();
        Deliver("SetupResponded", "RenderPrepared", "Disconnected");
        _scene.Steps(40);
        VMRClient.Unlink();

        Assert.Equal(new[] { "SetupResponded", "RenderPrepared", "Disconnected" }, seen);
        Assert.Equal(VMRClientState.Error, VMRClient.state);
        Assert.Single(FakeVmr.CallsTo("vmr_Init"));
        Assert.Empty(FakeVmr.CallsTo("vmr_RequestConnect"));
        Assert.Single(FakeVmr.CallsTo("vmr_RequestDisconnect"));
        Assert.Equal(new[] { "OnLinked" }, _context.events);
    }

    /// <summary>
    /// Unlike -1 and -7 above, -4 leaves the client configured and Idle, so success cannot be told
    /// by the sign of the result alone.
    /// </summary>
    [Fact]
    public void InitResultMinusFourCountsAsSuccess()
    {
        FakeVmr.InitResult = -4;
        Load();
        _scene.Step();
        Assert.Equal(VMRClientState.Idle, VMRClient.state);
        Assert.True(VMRClient.configured);
    }

    /// <summary>
    /// Without a context the engine is never initialised and an error is logged, yet queued
    /// messages are still passed to handlers, once each.
    /// </summary>
    [Fact]
    public void WithoutConfigureStartUpFailsLoudlyAndMessagesAreStillDrained()
    {
        using var log = Log.Capture();
        Load(configure: false);
        var seen = new List<string?>();
        VMRClient.OnMessageReceived += m => seen.Add(m.Name);
        FakeVmr.QueueMessage(Session("Connected"));

        _scene.Step();
        _scene.Step();

        Assert.True(log.Contains(LogLevel.Error, "[ERROR] VMRClient.Configure must be called"), string.Join("\n", log.entries));
        Assert.Empty(FakeVmr.CallsTo("vmr_Init"));
        Assert.Equal(new[] { "Connected" }, seen);
        Assert.Equal(VMRClientState.Error, VMRClient.state);
        VMRClient.StartLinking(0);
        Assert.Equal(VMRClientState.Error, VMRClient.state);
    }

    /// <summary>
    /// The early request is dropped, not kept: after start-up no wait is running.
    /// </summary>
    [Fact]
    public void StartLinkingBeforeStartUpDoesNothing()
    {
        Load();
        VMRClient.StartLinking(0);
        _scene.Step();
        Assert.Equal(VMRClientState.Idle, VMRClient.state);
    }

    /// <summary>
    /// The second LoadOnce ignores its new profile, as the single vmr_SetProfile shows. An extra
    /// facade added by hand destroys itself without calling vmr_Cleanup, which would shut down the
    /// engine the first one still uses.
    /// </summary>
    [Fact]
    public void LoadOnceTwiceChangesNothingAndASecondFacadeDestroysItself()
    {
        Load();
        var first = VMRClient.instance;
        var manager = VMRClient.inputManager;
        VMRClient.LoadOnce(new TestProfile(), _camera);
        Assert.Single(FakeVmr.CallsTo("vmr_SetProfile"));
        Assert.Same(first, VMRClient.instance);
        Assert.Same(manager, VMRClient.inputManager);
        Assert.NotNull(manager);
        Assert.Same(first!.gameObject, manager!.gameObject);

        var intruder = new GameObject("Another").AddComponent<VMRClient>();
        Assert.True(intruder.IsDestroyed);
        Assert.Same(first, VMRClient.instance);
        Assert.Empty(FakeVmr.CallsTo("vmr_Cleanup"));
        Assert.Single(_scene.world.objects, o => o.name == "VMRClient");
    }

    [Fact]
    public void FacadeSurvivesSceneChangesAndTeardownCleansTheEngineUp()
    {
        Load();
        _scene.Step();
        _scene.world.LoadScene();
        Assert.False(VMRClient.instance!.IsDestroyed);

        VMRClient.TearDownForTests();
        Assert.Single(FakeVmr.CallsTo("vmr_Cleanup"));
        Assert.Equal(VMRClientState.Error, VMRClient.state);
        Assert.Null(VMRClient.lastLinkageAddress);
    }

    /// <summary>
    /// Unlink, SetBitrate and SetOpacity reach the engine even without an instance, while
    /// StartLinking and StopLinking leave no call. Opacity 0.5 is sent as 50. The volumetric flag
    /// is asked of the engine at each read, not cached, so the second read sees the changed answer
    /// and both appear in the call list.
    /// </summary>
    [Fact]
    public void StaticOperationsWithoutAFacade()
    {
        VMRClient.Unlink();
        VMRClient.StartLinking(0);
        VMRClient.StopLinking();
        VMRClient.SetBitrate(1, 2, 3);
        VMRClient.SetOpacity(0.5f);
        FakeVmr.IsTransparentResult = true;

        Assert.True(VMRClient.transparent);
        Assert.False(VMRClient.volumetric);
        FakeVmr.IsVolumetricResult = true;
        Assert.True(VMRClient.volumetric);
        Assert.Equal(VMRClientState.Error, VMRClient.state);
        Assert.False(VMRClient.connected);
        Assert.False(VMRClient.configured);
        Assert.True(VMRClient.automaticallyPauseWhenUserNotPresent);
        Assert.Equal(new[]
        {
            "vmr_RequestDisconnect()", "vmr_SetBitrate(1, 2, 3)", "vmr_IsTransparent()", "vmr_IsVolumetric()", "vmr_IsVolumetric()",
        }, FakeVmr.EngineCalls().Select(c => c.ToString()));
        Assert.Equal("render:SetOpacity(50)", Assert.Single(FakeVmr.RenderCalls()).ToString());
    }

    /// <summary>
    /// A failure gives a null host and port 0, whichever part was wrong. Spaces around the port are
    /// accepted and those in the host are kept. The port has no range check beyond int, so 0 and -1
    /// pass and 99999999999 fails. Brackets let an IPv6 host contain colons and are removed from
    /// it, while [name] is no such address and keeps them.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.5:8080", true, "10.0.0.5", 8080)]
    [InlineData("name:0", true, "name", 0)]
    [InlineData("host:-1", true, "host", -1)]
    [InlineData(" host : 80 ", true, " host ", 80)]
    [InlineData("host", false, null, 0)]
    [InlineData("host:", false, null, 0)]
    [InlineData(":80", false, null, 0)]
    [InlineData("a:b:c", false, null, 0)]
    [InlineData("host:80x", false, null, 0)]
    [InlineData("host:99999999999", false, null, 0)]
    [InlineData("   ", false, null, 0)]
    [InlineData(null, false, null, 0)]
    [InlineData("host:80\0", false, null, 0)]
    [InlineData("ho\0st:80", false, null, 0)]
    [InlineData("[::1]:8554", true, "::1", 8554)]
    [InlineData("[fe80::1%eth0]:8554", true, "fe80::1%eth0", 8554)]
    [InlineData("[::1]", false, null, 0)]
    [InlineData("[::1]:", false, null, 0)]
    [InlineData("[::1]:80x", false, null, 0)]
    [InlineData("fe80::1:9090", false, null, 0)]
    [InlineData("[name]:80", true, "[name]", 80)]
    public void AddressRule(string? address, bool ok, string? host, int port)
    {
        Assert.Equal(ok, VMRClient.TryParseAddress(address, out var parsedHost, out var parsedPort));
        Assert.Equal((host, port), (parsedHost, parsedPort));
    }

    /// <summary>
    /// Random values 0 and 1 give the ends of the default range, 1.0 and 1.5 s; with auto-play off
    /// the same case gives -1.0 instead of a wait.
    /// </summary>
    [Fact]
    public void DelayTable()
    {
        Load();
        VMRClientStateMachine.Context machineContext = VMRClient.instance!;
        VMRClient.random = () => 0f;
        Assert.Equal(0.75f, machineContext.EvalNextLinkageRequestDelay(VMRLinkageRequestCase.FirstRequest));
        Assert.Equal(3.0f, machineContext.EvalNextLinkageRequestDelay(VMRLinkageRequestCase.UnlinkedByUser));
        Assert.Equal(1.0f, machineContext.EvalNextLinkageRequestDelay(VMRLinkageRequestCase.Default));
        VMRClient.random = () => 1f;
        Assert.Equal(1.5f, machineContext.EvalNextLinkageRequestDelay(VMRLinkageRequestCase.Default));
        _context.autoPlay = false;
        Assert.Equal(-1.0f, machineContext.EvalNextLinkageRequestDelay(VMRLinkageRequestCase.Default));
    }

    [Fact]
    public void ABadAddressKeepsTheClientWaiting()
    {
        _context.address = "no-port";
        Load();
        _scene.Step();
        VMRClient.StartLinking(0);
        // The first attempt comes at frame 24 and a bad address sets a new 1.0 s wait, so the next
        // fall at 56 and 88. The 32 frames after the correction reach frame 92 and so hold exactly
        // one attempt.
        _scene.Steps(60);
        Assert.Equal(VMRClientState.WaitingForNextLinkageRequest, VMRClient.state);
        Assert.Empty(FakeVmr.CallsTo("vmr_RequestConnect"));

        _context.address = "10.0.0.6:9000";
        _scene.Steps(32);
        Assert.Equal("vmr_RequestConnect(10.0.0.6, 9000)", Assert.Single(FakeVmr.CallsTo("vmr_RequestConnect")).ToString());
    }

    [Fact]
    public void AnEngineFailureDuringTheLinkRequestIsAnError()
    {
        // The new scene replaces the field's, and its argument names the engine call that is to
        // fail. The field's scene is disposed here and again after the test, so ClientTestScene
        // has to accept a second Dispose. LinkDirect cannot be used, as it steps the field's scene
        // and expects Linking.
        _scene.Dispose();
        using var scene = new ClientTestScene("vmr_RequestConnect");
        Load();
        scene.Step();
        VMRClient.StartLinking(0);
        scene.Steps(24);
        Assert.Equal(VMRClientState.Error, VMRClient.state);
        Assert.Contains("vmr_RequestConnect", VMRClient.instance!.stateMachine!.error);
    }
}
