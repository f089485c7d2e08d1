/*
 * Drives the multicast manager frame by frame against a fake engine that records native calls and
 * replays queued messages. A test sets the fake's answers, loads the manager, then steps the
 * scene; the first step performs the engine start-up, and later steps drain messages and exchange
 * inputs. Results are read from the manager's state, the recorded native calls, the listener's
 * call list and the captured log. Because the manager is reached through static members, each test
 * begins and ends by tearing it down.
 */
using System.Numerics;
using System.Text.Json;
using Velmora.Client.Tests.Fakes;
using Velmora.Game;
using Velmora.Headset;

namespace Velmora.Client.Tests.Multicast;

/// <summary>
/// The manager, the fake engine and the device bridge are static, so these tests must not overlap
/// with others that use them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(VMRClientCollection.Name)]
public sealed class VMRMulticastManagerTests : IDisposable
{
    private const string Group = "239.1.2.3";
    private readonly ClientTestScene _scene = new();
    private readonly LogCapture _log = Log.Capture();

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one. A manager left
    /// over from elsewhere would make LoadOnce keep it and ignore the test's own arguments.
    /// </summary>
    public VMRMulticastManagerTests() => VMRMulticastManager.TearDownForTests();

    public void Dispose()
    {
        // The manager goes first, while the scene and the log capture still exist for anything its
        // teardown does.
        VMRMulticastManager.TearDownForTests();
        _log.Dispose();
        _scene.Dispose();
    }

    /// <summary>
    /// The subgroup is an int so that a test can send a number too large for a byte. The member
    /// name is inserted without JSON escaping, so it must not contain quotes or backslashes.
    /// </summary>
    private static string Join(string member, int subgroup, string type = "join") =>
        $"{{\"Type\":\"{type}\",\"Member\":\"{member}\",\"Subgroup\":{subgroup},\"Source\":\"10.0.0.9:5000\",\"ErrorCode\":0}}";

    /// <summary>
    /// Only loads the manager: the engine start-up waits for the next scene step, so fake results
    /// can still be set after this returns. The listener is registered before that step and
    /// therefore sees the first frame.
    /// </summary>
    private static VMRMulticastManager Started(bool leaveOnStartup = false, RecordingListener? listener = null)
    {
        VMRMulticastManager.LoadOnce(Group, 5000, null, leaveOnStartup);
        if (listener is not null) VMRMulticastManager.RegisterDelegate(listener);
        return VMRMulticastManager.instance!;
    }

    [Fact]
    public void OnlyTheFirstLoadWithAnAddressMakesTheManager()
    {
        VMRMulticastManager.LoadOnce("", 5000, null, false);
        VMRMulticastManager.LoadOnce(null, 5000, null, false);
        Assert.Null(VMRMulticastManager.instance);

        VMRMulticastManager.LoadOnce(Group, 5000, "10.0.0.1", false);
        var first = VMRMulticastManager.instance;
        // Each argument differs from the first load, so a value taken from this call would show
        // below: in the start-up arguments, or, through the leave flag, in joined being false.
        VMRMulticastManager.LoadOnce("239.9.9.9", 6000, "10.0.0.2", true);
        Assert.Same(first, VMRMulticastManager.instance);
        Assert.Equal("VMRMulticastManager", first!.gameObject.name);

        _scene.Step();
        var startup = Assert.Single(FakeVmr.CallsTo("vmr_MulticastStartup"));
        Assert.Equal(new object?[] { Group, 5000, "10.0.0.1" }, startup.Args);
        Assert.True(VMRMulticastManager.joined);
    }

    /// <summary>
    /// Four dotted pieces are taken as an address and used as they stand. Another non-empty hint is
    /// an interface name, looked up only on Android or iPhone outside the editor; a match gives the
    /// listed address with "/128" appended, so "fe80::1" becomes "fe80::1/128". Names match by
    /// case, which is why "WLAN0" finds nothing, and a hint that cannot be resolved leaves the
    /// address null.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, false, "192.168.0.7", "192.168.0.7", false)]
    [InlineData(RuntimePlatform.Android, false, "wlan0", "fe80::1/128", true)]
    [InlineData(RuntimePlatform.Android, false, "WLAN0", null, true)]
    [InlineData(RuntimePlatform.Android, false, "eth1", null, true)]   // listed without an address
    [InlineData(RuntimePlatform.IPhonePlayer, false, "wlan0", "fe80::1/128", true)]
    [InlineData(RuntimePlatform.Android, true, "wlan0", null, false)]   // the editor never searches
    [InlineData(RuntimePlatform.LinuxPlayer, false, "wlan0", null, false)]
    [InlineData(RuntimePlatform.Android, false, "", null, false)]
    [InlineData(RuntimePlatform.Android, false, "1.2.3", null, true)]  // three pieces are a name
    public void TheHintGivesTheLocalAddress(RuntimePlatform platform, bool editor, string hint, string? netaddr, bool searched)
    {
        // Both delegates must be replaced before LoadOnce, which consults them while it resolves
        // the hint.
        VMRMulticastManager.platform = () => platform;
        VMRMulticastManager.isEditor = () => editor;
        FakeVmr.MulticastIPv6InterfacesJson = "[{\"Name\":\"lo\",\"Address\":\"::1\"},{\"Name\":\"wlan0\",\"Address\":\"fe80::1\"},{\"Name\":\"eth1\",\"Address\":\"\"}]";

        VMRMulticastManager.LoadOnce(Group, 5000, hint, false);

        Assert.Equal(netaddr, VMRMulticastManager.instance!.netaddr);
        var enumerations = FakeVmr.CallsTo("vmr_MulticastEnumerateIPv6Interfaces");
        Assert.Equal(searched ? 1 : 0, enumerations.Length);
        // The engine sees a writable buffer of 1,017 bytes whose text starts empty.
        if (searched) Assert.Equal(new object?[] { 1017, (byte)0 }, enumerations[0].Args);
    }

    [Fact]
    public void AnInterfaceListThatIsNotAnArrayFailsTheLoadAfterTheManagerExists()
    {
        FakeVmr.MulticastIPv6InterfacesJson = "{\"Name\":\"wlan0\"}";
        Assert.ThrowsAny<JsonException>(() => VMRMulticastManager.LoadOnce(Group, 5000, "wlan0", false));
        Assert.Null(VMRMulticastManager.instance!.netaddr);

        // The exception escapes LoadOnce but the manager stays in place, so the next frame still
        // starts the engine, with a null address.
        _scene.Step();
        Assert.Equal(new object?[] { Group, 5000, null }, Assert.Single(FakeVmr.CallsTo("vmr_MulticastStartup")).Args);
    }

    /// <summary>
    /// The warning gives -2 and -4 by name; -9 has no name and appears as the bare number.
    /// </summary>
    [Theory]
    [InlineData(-2, "NoMulticastInterface")]
    [InlineData(-4, "MoreThanOneInterface")]
    [InlineData(-9, "-9")]
    public void AFailedStartUpWarnsAndLeavesTheManagerInertForGood(int result, string named)
    {
        FakeVmr.MulticastStartupResult = result;
        var listener = new RecordingListener();
        var manager = Started(listener: listener);
        _scene.Step();

        Assert.Contains("[WARNING] failed to startup QLXMulticastManager : " + named, _log.Messages(LogLevel.Warning));
        Assert.False(VMRMulticastManager.joined);
        Assert.Equal(VMRMulticastManager.State.Uninitialized, manager.state);
        Assert.Equal(-1, manager.GetInputRecvTimestamp("a"));
        Assert.False(manager.GetInputByteStream("a", 1, 2, out _));
        Assert.False(manager.GetInputPose("a", 1, 2, out _, out _));
        // These calls must stop inside the manager: the native record checked below may hold the
        // start-up and no other multicast call.
        manager.PendInputByteStream(1, 2, 3);
        VMRMulticastManager.Join();
        VMRMulticastManager.SetSubgroup(3);
        // The lock taken for the start-up is not kept for a service that does not run.
        Assert.Equal(0, DeviceBridge.HeldMulticastLockCount);

        // The queued join must stay unread. One frame has already run and two follow, which
        // accounts for the three "get" entries below.
        FakeVmr.QueueMulticastMessage(Join("a", 1));
        _scene.Steps(2);
        Assert.Equal(["vmr_MulticastStartup"], FakeVmr.Calls.Select(c => c.Name).Where(n => n.StartsWith("vmr_Multicast", StringComparison.Ordinal)));
        // The listener is still asked for its reads every frame, and never to pend.
        Assert.Equal(["get", "get", "get"], listener.Calls);

        // Shutdown is paired with a successful start-up, so destroying this manager must not call
        // it.
        GameObject.DestroyImmediate(manager.gameObject);
        Assert.Empty(FakeVmr.CallsTo("vmr_MulticastShutdown"));
    }

    [Fact]
    public void AStartedManagerIsJoinedHoldsTheLockAndShutsDownAtTeardown()
    {
        var manager = Started();
        _scene.Step();

        Assert.Contains($"[Velmora Multicast] started up: {Group} on port 5000 (netaddr = null)", _log.Messages(LogLevel.Info));
        Assert.True(VMRMulticastManager.joined);
        Assert.Equal(1, DeviceBridge.HeldMulticastLockCount);
        Assert.Single(FakeVmr.CallsTo("vmr_MulticastUpdate"));

        VMRMulticastManager.SetSubgroup(7);
        Assert.Equal(new object?[] { (byte)7 }, Assert.Single(FakeVmr.CallsTo("vmr_MulticastSetSubgroup")).Args);

        // Destruction takes effect at once, so the shutdown, the released lock and the cleared
        // instance can be checked without another step.
        GameObject.DestroyImmediate(manager.gameObject);
        Assert.Single(FakeVmr.CallsTo("vmr_MulticastShutdown"));
        Assert.Equal(0, DeviceBridge.HeldMulticastLockCount);
        Assert.Null(VMRMulticastManager.instance);
    }

    [Fact]
    public void WithoutWifiThereIsNoLockAndTheServiceStillStarts()
    {
        // Must be set before the step, because the lock is requested during start-up.
        DeviceBridge.WifiAvailable = false;
        Started();
        _scene.Step();
        Assert.True(VMRMulticastManager.joined);
        Assert.Equal(0, DeviceBridge.HeldMulticastLockCount);
    }

    [Fact]
    public void LeavingOnStartUpEndsTheFirstFrameReadyAndJoinBringsItBack()
    {
        var manager = Started(leaveOnStartup: true);
        _scene.Step();
        Assert.Equal(VMRMulticastManager.State.Ready, manager.state);
        Assert.Empty(manager.members);
        Assert.Single(FakeVmr.CallsTo("vmr_MulticastLeave"));

        // In Ready the manager still follows the group.
        FakeVmr.QueueMulticastMessage(Join("a", 4));
        _scene.Step();
        Assert.Equal(4, manager.members["a"]);

        VMRMulticastManager.Join();
        Assert.True(VMRMulticastManager.joined);
        Assert.Single(FakeVmr.CallsTo("vmr_MulticastJoin"));
        // The manager is already joined, so the repeated call must not reach the engine and the
        // count stays at one.
        VMRMulticastManager.Join();
        Assert.Single(FakeVmr.CallsTo("vmr_MulticastJoin"));
    }

    [Fact]
    public void MembershipMessagesKeepTheTableAndTellTheListener()
    {
        var manager = Started();
        _scene.Step();
        FakeVmr.QueueMulticastMessage(Join("a", 1));
        FakeVmr.QueueMulticastMessage(Join("b", 258));
        _scene.Step();

        // A late listener hears of both members at once, with their subgroups (258 keeps its low 8 bits).
        var listener = new RecordingListener();
        VMRMulticastManager.RegisterDelegate(listener);
        Assert.Equal(["joined a 1", "joined b 2"], listener.Membership);

        FakeVmr.QueueMulticastMessage(Join("c", 3, "change-membership"));   // unknown: added, not "joined"
        FakeVmr.QueueMulticastMessage(Join("a", 9));                        // known: its subgroup follows
        FakeVmr.QueueMulticastMessage(Join("b", 0, "leave"));
        FakeVmr.QueueMulticastMessage(Join("zz", 0, "leave"));              // unknown: nothing to remove
        FakeVmr.QueueMulticastMessage(Join("d", 5, "error"));
        FakeVmr.QueueMulticastMessage("not json");
        FakeVmr.QueueMulticastMessage(new string(' ', 1100) + Join("e", 6)); // longer than the buffer
        FakeVmr.QueueMulticastMessage(Join("f", 6));
        // Drops the two replayed joins, so that the list below holds this one frame's calls.
        listener.Calls.Clear();
        _scene.Step();

        // All eight messages are drained in one frame. The error, the unreadable text and the
        // oversized message cause no listener call and do not stop the reading, as f, queued last,
        // still joins. A leave is reported even for zz, which was never in the table.
        Assert.Equal(["changed c 3", "joined a 9", "left b", "left zz", "joined f 6"], listener.Membership);
        Assert.Equal(new Dictionary<string, byte> { ["a"] = 9, ["c"] = 3, ["f"] = 6 }, manager.members);
        Assert.Equal(0, FakeVmr.QueuedMulticastMessageCount);
        // 1,100 spaces plus the 80 characters of the join message, at one byte each.
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("dropped a message of 1180 bytes", StringComparison.Ordinal));
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("not a membership message", StringComparison.Ordinal));
        // The frame's reads follow the messages.
        Assert.Equal("get", listener.Calls[^2]);

        VMRMulticastManager.Leave();
        // The last three calls come from Leave, which reports each remaining member as gone. They
        // are sorted so that the check does not depend on the order in which the table is walked.
        Assert.Equal(["left a", "left c", "left f"], listener.Membership[^3..].Order());
        Assert.Empty(manager.members);
        Assert.Equal(VMRMulticastManager.State.Ready, manager.state);
        VMRMulticastManager.Leave();
        Assert.Single(FakeVmr.CallsTo("vmr_MulticastLeave"));
    }

    [Fact]
    public void InputsArePendedAfterTheUpdatesAndSentOnlyWhenTheListenerSaysSo()
    {
        var listener = new RecordingListener
        {
            Pend = m =>
            {
                m.PendInputByteStream(1, 2, 200);
                m.PendInputPose(0, 0, new Vector3(1, 2, 3), new Quaternion(0, 1, 0, 0));
            },
        };
        Started(listener: listener);
        // The send must carry this same number, which ties it to the pend that was begun in the
        // frame.
        FakeVmr.NextMulticastPendTimestamp = 41;
        _scene.Step();

        Assert.Equal(new object?[] { 41L }, Assert.Single(FakeVmr.CallsTo("vmr_MulticastSendPendingInputs")).Args);
        Assert.Equal(new object?[] { (byte)1, (byte)2, (byte)200 }, Assert.Single(FakeVmr.CallsTo("vmr_MulticastPendInputByteStream")).Args);
        Assert.Equal(new object?[] { (byte)0, (byte)0, new VMRVector3D(1, 2, 3), new VMRVector4D(0, 1, 0, 0) },
            Assert.Single(FakeVmr.CallsTo("vmr_MulticastPendInputPose")).Args);
        Assert.Equal(["get", "pend"], listener.Calls);

        listener.SendPended = false;
        _scene.Step();
        // A second begin without a second send: pending has to be opened before the listener can
        // be asked, and its false answer only holds back the send.
        Assert.Equal(2, FakeVmr.CallsTo("vmr_MulticastBeginPendInput").Length);
        Assert.Single(FakeVmr.CallsTo("vmr_MulticastSendPendingInputs"));

        // Out of the group nothing is pended.
        VMRMulticastManager.Leave();
        _scene.Step();
        Assert.Equal(2, FakeVmr.CallsTo("vmr_MulticastBeginPendInput").Length);
    }

    [Fact]
    public void ReadsAnswerWhatTheEngineHoldsAndNothingElse()
    {
        var manager = Started();
        _scene.Step();
        FakeVmr.SetMulticastInput("a", new FakeVmr.MulticastInput(1234,
            new() { [(1, 2)] = 77 },
            new() { [(0, 0)] = (new VMRVector3D(1, 2, 3), new VMRVector4D(0.5f, 0.5f, 0.5f, 0.5f)) }));

        Assert.Equal(1234, manager.GetInputRecvTimestamp("a"));
        Assert.True(manager.GetInputByteStream("a", 1, 2, out var value));
        Assert.Equal(77, value);
        Assert.True(manager.GetInputPose("a", 0, 0, out var position, out var rotation));
        Assert.Equal((new Vector3(1, 2, 3), new Quaternion(0.5f, 0.5f, 0.5f, 0.5f)), (position, rotation));

        // Not held: the engine's scribbles do not come through.
        Assert.Equal(-1, manager.GetInputRecvTimestamp("b"));
        // value still holds 77 from the read above, so the zero below shows that a failed read
        // overwrites it. The pose check works the same way, with the identity rotation as its
        // default.
        Assert.False(manager.GetInputByteStream("a", 9, 9, out value));
        Assert.Equal(0, value);
        Assert.False(manager.GetInputPose("a", 9, 9, out position, out rotation));
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (position, rotation));
    }
}
