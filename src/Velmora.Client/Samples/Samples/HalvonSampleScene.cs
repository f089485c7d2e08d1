using System.Globalization;
using Velmora.Game;

namespace Velmora.Client;

/// <summary>
/// The smallest complete client: the facade's context for linking straight to a fixed server
/// address with auto-play, and a log line for every change of the client's state.
/// </summary>
public class HalvonSampleScene : Behaviour, VMRClient.Context
{
    /// <summary>How long the start step waits before it starts linking, so that the camera has loaded the facade.</summary>
    public const double StartLinkingDelaySeconds = 3.0;

    private VMRClientState _state = VMRClientState.Idle;
    // Set in the scene: the server address as the facade parses it (host:port).
    private string _serverAddress = "";
    private string _userID = "";
    private string _place = "";

    /// <summary>The server address as the facade parses it (host:port); set when the scene is put together.</summary>
    public string serverAddress
    {
        get => _serverAddress;
        set => _serverAddress = value ?? "";
    }

    public string userID
    {
        get => _userID;
        set => _userID = value ?? "";
    }

    public string place
    {
        get => _place;
        set => _place = value ?? "";
    }

    // ---- The facade's context ----

    public VMRPlatform platform => VMRPlatform.Velmora;

    public bool autoPlay => true;

    public string address => _serverAddress;

    public bool userPresent => true;

    public void OnPreRequestLink(VMRProfileBase profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        profile.userID = _userID;
        profile.place = _place;
    }

    public void OnLinked()
    {
    }

    // ---- Steps ----

    protected override void Awake()
    {
        base.Awake();
        VMRClient.Configure(this);
    }

    protected override void Start()
    {
        base.Start();
        Async.Run(startLinkingLater);
    }

    protected override void Update()
    {
        base.Update();
        logClientStateChange();
    }

    private async Task startLinkingLater()
    {
        await Frame.Seconds(StartLinkingDelaySeconds);
        // A delay that is not positive lets the state machine use its first-request delay.
        VMRClient.StartLinking(-1);
    }

    private void logClientStateChange()
    {
        var state = VMRClient.state;
        if (state == _state)
        {
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[velmora] client state changed: {0} -> {1}", _state, state));
        _state = state;
    }
}
