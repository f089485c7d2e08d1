/*
 * Checks VMRClientStateMachine with no engine or clock: a scripted context supplies platform,
 * address, presence and delays, and each test passes elapsed seconds to Update by hand. A cycle
 * runs from StartLinking through a countdown to a link request, then TriggerLinked, a short
 * countdown to a play request, and TriggerPlayResponded. Effects are read back from the context's
 * lists of requests and delay cases, which keep call order. MachineIn reaches a wanted state
 * through these same public calls, so a changed countdown or trigger can break the set-up of
 * several tests at once.
 */
namespace Velmora.Client.Tests;

public class VMRClientStateMachineTests
{
    /// <summary>A context whose answers the test sets and whose requests it records.</summary>
    private sealed class ScriptedContext : VMRClientStateMachine.Context
    {
        public VMRPlatform platform { get; set; } = VMRPlatform.Velmora;
        public string address { get; set; } = "10.0.0.5:8554";
        public bool autoPlay { get; set; } = true;
        public bool userPresent { get; set; } = true;
        public float defaultDelay = 1.25f;
        /// <summary>
        /// While set, both linkage requests throw this before recording anything, so a failed
        /// request leaves no entry in requests.
        /// </summary>
        public Exception? failRequests;
        public readonly List<string> requests = new();
        public readonly List<VMRLinkageRequestCase> delayCases = new();

        /// <summary>
        /// Records the case before answering, so delayCases also shows when the machine did not ask
        /// at all. Auto-play affects just the default case, which gives -1.0 with it off; the other
        /// two keep their fixed waits.
        /// </summary>
        public float EvalNextLinkageRequestDelay(VMRLinkageRequestCase reqcase)
        {
            delayCases.Add(reqcase);
            return reqcase switch
            {
                VMRLinkageRequestCase.FirstRequest => 0.75f,
                VMRLinkageRequestCase.UnlinkedByUser => 3.0f,
                _ => autoPlay ? defaultDelay : -1.0f,
            };
        }

        public void RequestGetLinkage(string ipaddr, int port)
        {
            if (failRequests is not null) throw failRequests;
            requests.Add($"GetLinkage {ipaddr}:{port}");
        }

        public void RequestLink(string ipaddr, int port)
        {
            if (failRequests is not null) throw failRequests;
            requests.Add($"Link {ipaddr}:{port}");
        }

        public void RequestPlay() => requests.Add("Play");
        public void RequestStop() => requests.Add("Stop");
    }

    /// <summary>
    /// Builds a machine in the given state, then empties the recorded lists so that a test sees
    /// only what happens afterwards. The context keeps its set-up values, such as the Enterprise
    /// platform for RequestingLinkage.
    /// </summary>
    private static (VMRClientStateMachine machine, ScriptedContext context) MachineIn(VMRClientState state)
    {
        var context = new ScriptedContext();
        var machine = new VMRClientStateMachine(context);
        switch (state)
        {
            case VMRClientState.Idle:
                break;
            case VMRClientState.WaitingForNextLinkageRequest:
                machine.StartLinking(1f);
                break;
            case VMRClientState.RequestingLinkage:
                // On the Enterprise platform the end of the countdown asks for a linkage instead
                // of a link, which is the way into this state.
                context.platform = VMRPlatform.Enterprise;
                machine.StartLinking(0.25f);
                machine.Update(true, 0.25f);
                break;
            case VMRClientState.Linking:
            case VMRClientState.Linked:
            case VMRClientState.RequestingPlay:
            case VMRClientState.Playing:
                // These four states share one path and the comparisons below stop it part-way, so
                // they rely on the enum order Linking, Linked, RequestingPlay, Playing. For
                // Linked, TriggerLinked runs and the two later steps are skipped.
                machine.StartLinking(0.25f);
                machine.Update(true, 0.25f);
                if (state >= VMRClientState.Linked) machine.TriggerLinked();
                if (state >= VMRClientState.RequestingPlay) machine.Update(true, 0.25f);
                if (state >= VMRClientState.Playing) machine.TriggerPlayResponded();
                break;
            case VMRClientState.Error:
                context.failRequests = new InvalidOperationException("engine missing");
                machine.StartLinking(0.25f);
                machine.Update(true, 0.25f);
                context.failRequests = null;
                break;
        }
        Assert.Equal(state, machine.state);
        context.requests.Clear();
        context.delayCases.Clear();
        return (machine, context);
    }

    private const string W = "WaitingForNextLinkageRequest";

    // Columns: StartLinking(2), StopLinking, ConnectLinkage, TriggerLinked, TriggerPlayResponded,
    // TriggerUnlinkByUser, TriggerUnlinked with auto-play, TriggerUnlinked without auto-play.
    [Theory]
    [InlineData(VMRClientState.Idle, W, "Idle", "Idle", "Idle", "Idle", "Idle", "Idle", "Idle")]
    [InlineData(VMRClientState.WaitingForNextLinkageRequest, W, "Idle", W, W, W, W, W, "Idle")]
    [InlineData(VMRClientState.RequestingLinkage, "RequestingLinkage", "Idle", "Linking", "RequestingLinkage", "RequestingLinkage", "RequestingLinkage", W, "Idle")]
    [InlineData(VMRClientState.Linking, "Linking", "Linking", "Linking", "Linked", "Linking", "Linking", W, "Idle")]
    [InlineData(VMRClientState.Linked, "Linked", "Linked", "Linked", "Linked", "Linked", "Linked", W, "Idle")]
    [InlineData(VMRClientState.RequestingPlay, "RequestingPlay", "RequestingPlay", "RequestingPlay", "RequestingPlay", "Playing", "RequestingPlay", W, "Idle")]
    [InlineData(VMRClientState.Playing, "Playing", "Playing", "Playing", "Playing", "Playing", "Playing", W, "Idle")]
    [InlineData(VMRClientState.Error, "Error", "Error", "Error", "Error", "Error", "Error", W, "Idle")]
    public void TransitionTable(VMRClientState from, params string[] expected)
    {
        // The order here must match the columns of the table, because expected is read by the same
        // index. The last two entries set autoPlay just before the trigger, since the machine
        // consults the context while handling it.
        var triggers = new (string name, Action<VMRClientStateMachine, ScriptedContext> fire)[]
        {
            ("StartLinking", (m, c) => m.StartLinking(2f)),
            ("StopLinking", (m, c) => m.StopLinking()),
            ("ConnectLinkage", (m, c) => m.ConnectLinkage("192.168.1.20", 30000)),
            ("TriggerLinked", (m, c) => m.TriggerLinked()),
            ("TriggerPlayResponded", (m, c) => m.TriggerPlayResponded()),
            ("TriggerUnlinkByUser", (m, c) => m.TriggerUnlinkByUser()),
            ("TriggerUnlinked auto-play", (m, c) => { c.autoPlay = true; m.TriggerUnlinked(); }),
            ("TriggerUnlinked no auto-play", (m, c) => { c.autoPlay = false; m.TriggerUnlinked(); }),
        };

        for (int i = 0; i < triggers.Length; i++)
        {
            var (machine, context) = MachineIn(from);
            triggers[i].fire(machine, context);
            Assert.True(expected[i] == machine.state.ToString(),
                $"{from} + {triggers[i].name}: expected {expected[i]}, got {machine.state}");

            // Index 2 is ConnectLinkage, and from RequestingLinkage it is the one pairing here
            // that sends a request at once.
            var expectedRequests = from == VMRClientState.RequestingLinkage && i == 2
                ? new[] { "Link 192.168.1.20:30000" }
                : Array.Empty<string>();
            Assert.Equal(expectedRequests, context.requests);
        }
    }

    /// <summary>
    /// A delay of zero or less makes the machine ask the context for the first-request delay, here
    /// 0.75. An update of 0.625 then leaves 0.125 and sends nothing, and the next 0.125 sends the
    /// link; these values are exact in binary floating point, so no rounding shifts the end.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.75f)]
    [InlineData(0f, 0.75f)]
    [InlineData(2.5f, 2.5f)]
    public void StartLinkingWaitsTheGivenOrFirstDelayOfUserPresence(float delay, float expectedWait)
    {
        var context = new ScriptedContext();
        var machine = new VMRClientStateMachine(context);

        machine.StartLinking(delay);
        Assert.Equal(VMRClientState.WaitingForNextLinkageRequest, machine.state);
        Assert.Equal(expectedWait, machine.remainingToRequest);

        machine.Update(true, expectedWait - 0.125f);
        Assert.Empty(context.requests);
        machine.Update(true, 0.125f);
        Assert.Equal(new[] { "Link 10.0.0.5:8554" }, context.requests);
        Assert.Equal(VMRClientState.Linking, machine.state);
    }

    /// <summary>
    /// MachineIn starts a 1.0 s wait, so 0.5 s remain after the update, and the second StartLinking
    /// must not extend that to 10 s.
    /// </summary>
    [Fact]
    public void StartLinkingWhileWaitingKeepsTheRemainingTime()
    {
        var (machine, _) = MachineIn(VMRClientState.WaitingForNextLinkageRequest);
        machine.Update(true, 0.5f);
        machine.StartLinking(10f);
        Assert.Equal(0.5f, machine.remainingToRequest);
    }

    /// <summary>
    /// Absence lifts the 0.75 s wait to the absent-user delay and holds it there, however much time
    /// passes. Once the user is back the full 5.5 s has to run: 5.25 leaves 0.25 and sends nothing,
    /// and the next 0.25 sends the request.
    /// </summary>
    [Fact]
    public void UserAbsenceHoldsTheCountdownAtFiveAndAHalfSeconds()
    {
        var context = new ScriptedContext { userPresent = false };
        var machine = new VMRClientStateMachine(context);
        machine.StartLinking(0);

        for (int i = 0; i < 20; i++) machine.Update(true, 1f);
        Assert.Equal(VMRClientStateMachine.StateWaitingForNextLinkageRequest.DelayToRequestWhenUserAbsent, machine.remainingToRequest);
        Assert.Empty(context.requests);

        context.userPresent = true;
        machine.Update(true, 5.25f);
        Assert.Empty(context.requests);
        machine.Update(true, 0.25f);
        Assert.Single(context.requests);
    }

    /// <summary>
    /// A bad address is found when the countdown ends, and the machine then sets a new 1.0 s wait
    /// instead of going to Error. The address is read again at each attempt, so a corrected one
    /// takes effect without another StartLinking, but not before the running second is over.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.5")]
    [InlineData("a:b:c")]
    [InlineData(" :80")]
    [InlineData("host:80x")]
    [InlineData("")]
    public void BadAddressRetriesEverySecondUntilItBecomesValid(string address)
    {
        var context = new ScriptedContext { address = address };
        var machine = new VMRClientStateMachine(context);
        machine.StartLinking(0.25f);

        machine.Update(true, 0.25f);
        Assert.Equal(VMRClientState.WaitingForNextLinkageRequest, machine.state);
        Assert.Equal(1.0f, machine.remainingToRequest);

        machine.Update(true, 1.0f);
        Assert.Equal(VMRClientState.WaitingForNextLinkageRequest, machine.state);
        Assert.Equal(1.0f, machine.remainingToRequest);

        context.address = "host:9000";
        machine.Update(true, 0.5f);
        Assert.Empty(context.requests);
        machine.Update(true, 0.5f);
        Assert.Equal(new[] { "Link host:9000" }, context.requests);
        Assert.Equal(VMRClientState.Linking, machine.state);
    }

    /// <summary>
    /// The exception's message is kept as the machine's error text. Starting, stopping and the
    /// passing of time have no effect in Error; TriggerUnlinked leads out, to Idle here because
    /// auto-play is off.
    /// </summary>
    [Fact]
    public void OtherRequestFailureMovesToErrorWhichOnlyUnlinkLeaves()
    {
        var context = new ScriptedContext { failRequests = new InvalidOperationException("engine missing") };
        var machine = new VMRClientStateMachine(context);
        machine.StartLinking(0.25f);
        machine.Update(true, 0.25f);

        Assert.Equal(VMRClientState.Error, machine.state);
        Assert.Equal("engine missing", machine.error);

        machine.StartLinking(0.25f);
        machine.StopLinking();
        machine.Update(true, 10f);
        Assert.Equal(VMRClientState.Error, machine.state);

        context.autoPlay = false;
        machine.TriggerUnlinked();
        Assert.Equal(VMRClientState.Idle, machine.state);
    }

    /// <summary>
    /// Two addresses are in play: the context's svc:8080 receives the linkage question, and the
    /// pair passed to ConnectLinkage is where the link goes.
    /// </summary>
    [Fact]
    public void EnterpriseCycleAsksForLinkageThenLinksToTheAnsweredServer()
    {
        var context = new ScriptedContext { platform = VMRPlatform.Enterprise, address = "svc:8080" };
        var machine = new VMRClientStateMachine(context);
        machine.StartLinking(0);
        machine.Update(true, 0.75f);
        Assert.Equal(VMRClientState.RequestingLinkage, machine.state);

        machine.ConnectLinkage("10.1.2.3", 9090);
        Assert.Equal(VMRClientState.Linking, machine.state);
        Assert.Equal(new[] { "GetLinkage svc:8080", "Link 10.1.2.3:9090" }, context.requests);
    }

    /// <summary>
    /// With platform 7 the ended countdown sends nothing and sets no new wait. Once the platform is
    /// a known one, an update of zero seconds is therefore enough to send the link.
    /// </summary>
    [Fact]
    public void UnknownPlatformStaysWaitingAndEvaluatesEveryUpdate()
    {
        var context = new ScriptedContext { platform = (VMRPlatform)7 };
        var machine = new VMRClientStateMachine(context);
        machine.StartLinking(0.25f);
        machine.Update(true, 0.25f);
        machine.Update(true, 0.25f);
        Assert.Equal(VMRClientState.WaitingForNextLinkageRequest, machine.state);
        context.platform = VMRPlatform.Velmora;
        machine.Update(true, 0f);
        Assert.Equal(VMRClientState.Linking, machine.state);
    }

    /// <summary>
    /// Time without focus does not count, so 5 s unfocused leave the play countdown whole, while
    /// 0.09 + 0.02 s focused carry it past its end. Losing focus during play sends one Stop and
    /// returns to Linked; the second unfocused update finds the machine there and sends nothing
    /// more.
    /// </summary>
    [Fact]
    public void FocusFreezesPlayCountdownAndStopsPlayingOnce()
    {
        var (machine, context) = MachineIn(VMRClientState.Linking);
        machine.TriggerLinked();

        machine.Update(false, 5f);
        Assert.Equal(VMRClientState.Linked, machine.state);
        machine.Update(true, 0.09f);
        Assert.Equal(VMRClientState.Linked, machine.state);
        machine.Update(true, 0.02f);
        Assert.Equal(VMRClientState.RequestingPlay, machine.state);
        machine.TriggerPlayResponded();

        machine.Update(false, 0.01f);
        machine.Update(false, 0.01f);
        Assert.Equal(VMRClientState.Linked, machine.state);
        Assert.Equal(new[] { "Play", "Stop" }, context.requests);

        machine.OnApplicationPause(false);
        Assert.True(machine.appFocused);
        machine.Update(true, 0.11f);
        Assert.Equal(VMRClientState.RequestingPlay, machine.state);
        Assert.Equal(new[] { "Play", "Stop", "Play" }, context.requests);
    }

    /// <summary>
    /// TriggerUnlinkByUser only leaves a mark; the state changes when TriggerUnlinked arrives,
    /// which uses the mark to pick the 3.0 s case and clears it. The second cycle therefore gets
    /// the default 1.25 s.
    /// </summary>
    [Fact]
    public void UnlinkByUserPicksTheUserDelayOnceThenTheDefault()
    {
        var (machine, context) = MachineIn(VMRClientState.Playing);
        machine.TriggerUnlinkByUser();
        Assert.Equal(VMRClientState.Playing, machine.state);

        machine.TriggerUnlinked();
        Assert.Equal(VMRClientState.WaitingForNextLinkageRequest, machine.state);
        Assert.Equal(3.0f, machine.remainingToRequest);

        machine.Update(true, 3.0f);
        machine.TriggerLinked();
        machine.Update(true, 0.25f);
        machine.TriggerPlayResponded();
        machine.TriggerUnlinked();
        Assert.Equal(1.25f, machine.remainingToRequest);
        Assert.Equal(new[] { VMRLinkageRequestCase.UnlinkedByUser, VMRLinkageRequestCase.Default }, context.delayCases);
    }

    /// <summary>
    /// delayCases stays empty because the machine looks at auto-play before asking for a delay.
    /// That order matters: this context answers 3.0 for the user case even with auto-play off,
    /// which would start a new wait.
    /// </summary>
    [Fact]
    public void UnlinkByUserWithoutAutoPlayGoesIdle()
    {
        var (machine, context) = MachineIn(VMRClientState.Playing);
        context.autoPlay = false;
        machine.TriggerUnlinkByUser();
        machine.TriggerUnlinked();
        Assert.Equal(VMRClientState.Idle, machine.state);
        Assert.Empty(context.delayCases);
    }
}
