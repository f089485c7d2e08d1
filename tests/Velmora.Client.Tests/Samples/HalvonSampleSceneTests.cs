/*
 * Drives the sample scene component against a fake engine and checks the state changes it logs.
 * Each run creates the component on a game object and steps the scene, and the linking tests load
 * the client only after a first step, which is why their logs begin with an error state. Session
 * events are then queued as JSON messages and take effect as the scene is stepped. Client, engine
 * fake and runtime are static, so the order of set-up and steps matters.
 */
using System.Text.Json;
using Velmora.Client.Tests.Fakes;
using Velmora.Game;
using Velmora.Headset;

namespace Velmora.Client.Tests.Samples;

[Collection(VMRClientCollection.Name)]
public sealed class HalvonSampleSceneTests : IDisposable
{
    private const string Prefix = "[velmora] client state changed: ";

    private readonly ClientTestScene _scene = new();
    private readonly LogCapture _log = Log.Capture();

    public HalvonSampleSceneTests() => HeadsetRuntime.Reset();

    public void Dispose()
    {
        // Log capture ends before the scene is torn down, the reverse of the order in which the
        // two were created.
        _log.Dispose();
        _scene.Dispose();
        HeadsetRuntime.Reset();
    }

    /// <summary>
    /// Other info messages are filtered out, but each state line is kept in order, so a repeated or
    /// extra change fails the comparisons below.
    /// </summary>
    private string[] StateLines() => _log.Messages(LogLevel.Info).Where(m => m.StartsWith(Prefix, StringComparison.Ordinal)).ToArray();

    private static HalvonSampleScene CreateSample(string address = "", string userID = "", string place = "")
    {
        var sample = new GameObject("Sample").AddComponent<HalvonSampleScene>();
        // The fields are filled after `AddComponent` returns, so they are in place for the first
        // step but not while the component is being added.
        sample.serverAddress = address;
        sample.userID = userID;
        sample.place = place;
        return sample;
    }

    /// <summary>
    /// With the double dollar sign only {{name}} is filled in, and single braces stay as JSON. The
    /// message waits in the queue until the scene is stepped.
    /// </summary>
    private static void Session(string name) => FakeVmr.QueueMessage($$"""{"Type":"Event","From":"Session","Name":"{{name}}"}""");

    [Fact]
    public void TheSampleIsADirectAutoPlayContextThatIsAlwaysWorn()
    {
        var sample = CreateSample("10.0.0.5:8554");

        Assert.Equal(VMRPlatform.Velmora, sample.platform);
        Assert.True(sample.autoPlay);
        Assert.True(sample.userPresent);
        Assert.Equal("10.0.0.5:8554", sample.address);
    }

    [Fact]
    public void BeforeTheFacadeExistsTheErrorStateIsLoggedOnce()
    {
        CreateSample("10.0.0.5:8554");

        // Ten steps in the same state must give one line, since changes are logged and not states.
        _scene.Steps(10);

        Assert.Equal(new[] { Prefix + "Idle -> Error" }, StateLines());
    }

    [Fact]
    public void WithNoAddressTheSampleStartsLinkingAndOnlyLogsTheWaitingState()
    {
        CreateSample();
        _scene.Step();
        VMRClient.LoadOnce(new HalvonProfile(), null);

        // After 32 * 3 - 8 = 88 further steps the client must still be idle. Another 128 give it
        // time to start linking and reach the waiting state.
        _scene.Steps(32 * 3 - 8);
        Assert.Equal(VMRClientState.Idle, VMRClient.state);
        _scene.Steps(32 * 4);

        Assert.Equal(new[]
        {
            Prefix + "Idle -> Error",
            Prefix + "Error -> Idle",
            Prefix + "Idle -> WaitingForNextLinkageRequest",
        }, StateLines());
        Assert.Empty(FakeVmr.CallsTo("vmr_RequestConnect"));
    }

    [Fact]
    public void WithAnAddressTheSampleLinksPlaysAndLogsEachChangeOnce()
    {
        CreateSample("10.0.0.5:8554", userID: "user-9", place: "hall B");
        _scene.Step();
        VMRClient.LoadOnce(new HalvonProfile(), null);

        // Steps until the connect request appears, but at most 160 times, so a client that never
        // connects fails at the assertion instead of hanging.
        for (var i = 0; i < 32 * 5 && FakeVmr.CallsTo("vmr_RequestConnect").Length == 0; i++)
            _scene.Step();

        var connect = Assert.Single(FakeVmr.CallsTo("vmr_RequestConnect"));
        // The address is split at the colon into a host string and an integer port.
        Assert.Equal(new object?[] { "10.0.0.5", 8554 }, connect.Args);
        var profile = JsonDocument.Parse((string)FakeVmr.CallsTo("vmr_SetProfile")[^1].Args[0]!).RootElement;
        Assert.Equal("user-9", profile.GetProperty("UserID").GetString());
        Assert.Equal("hall B", profile.GetProperty("Place").GetString());

        // All three events are queued before stepping, and two steps must be enough to reach
        // `Linked`.
        Session("Connected");
        Session("SetupResponded");
        Session("RenderPrepared");
        _scene.Steps(2);
        Assert.Equal(VMRClientState.Linked, VMRClient.state);
        // Auto play sends the request by itself within 32 steps. The response is queued only
        // afterwards, as an answer to it.
        for (var i = 0; i < 32 && FakeVmr.CallsTo("vmr_RequestPlay").Length == 0; i++)
            _scene.Step();
        Session("PlayResponded");
        _scene.Steps(4);

        Assert.Equal(VMRClientState.Playing, VMRClient.state);
        Assert.Equal(new[]
        {
            Prefix + "Idle -> Error",
            Prefix + "Error -> Idle",
            Prefix + "Idle -> WaitingForNextLinkageRequest",
            Prefix + "WaitingForNextLinkageRequest -> Linking",
            Prefix + "Linking -> Linked",
            Prefix + "Linked -> RequestingPlay",
            Prefix + "RequestingPlay -> Playing",
        }, StateLines());
    }
}
