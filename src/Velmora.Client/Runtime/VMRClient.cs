using System.Globalization;
using Velmora.Game;

namespace Velmora.Client;

/// <summary>
/// The client package's single entry point: one behaviour per run that starts the engine,
/// drains its messages every frame, steps the linkage state machine and carries out the
/// machine's requests. Everything it offers is static; the one instance holds the per-run
/// objects and survives scene changes.
/// </summary>
public class VMRClient : Behaviour, VMRClientStateMachine.Context
{
    /// <summary>What the application answers for the client.</summary>
    public interface Context
    {
        VMRPlatform platform { get; }
        bool autoPlay { get; }
        /// <summary>Host and port joined by a colon.</summary>
        string address { get; }
        bool userPresent { get; }
        /// <summary>Called just before each link request, to put the user ID, place and bit rates into the profile.</summary>
        void OnPreRequestLink(VMRProfileBase profile);
        /// <summary>Called when the link is set up.</summary>
        void OnLinked();
    }

    public delegate void OnMessageReceiveHandler(VMRClientMessage message);

    internal const string ConfigureMissingMessage =
        "[ERROR] VMRClient.Configure must be called in the creation step (Awake) of the application, before the client's first frame";

    private static volatile VMRClient? _instance;
    private static Context? _context;
    private static VMRClientEventDispatcher? _eventDispatcher;

    /// <summary>Subscribers see every engine message, in subscription order, before the facade acts on it.</summary>
    public static event OnMessageReceiveHandler? OnMessageReceived;

    public static VMRClientInputManager? inputManager { get; private set; }

    /// <summary>Uniform in [0, 1]; replaceable so that tests can pin the retry delay.</summary>
    internal static Func<float> random = static () => Random.Shared.NextSingle();

    private VMREClient? _enterpriseClient;
    private VMRProfileBase? _profile;
    private VMRCameraBase? _camera;
    private VMRUnderlayVideoRenderer? _underlayVideoRenderer;
    // Read by the audio renderer on the audio thread.
    private volatile bool _configured;
    private VMRClientStateMachine? _stateMachine;
    private string? _lastLinkageAddress;

    // ---- Static operations and properties ----

    /// <summary>Creates the facade once; later calls change nothing and send no profile.</summary>
    public static void LoadOnce(VMRProfileBase profile, VMRCameraBase? camera)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (_instance is { IsDestroyed: false })
            return;

        VMRClientPlugin.SetProfile(profile.GetSerializable().ToJson());

        var owner = new GameObject("VMRClient");
        var client = owner.AddComponent<VMRClient>();
        if (client.IsDestroyed || _instance != client)
            return;

        client._profile = profile;
        client._camera = camera;
        if (profile.propRenderType == VMRProfileBase.RenderType.VideoRenderTextureInScene)
        {
            if (camera is null)
                throw new ArgumentNullException(nameof(camera), "video drawn into an in-scene texture needs the headset camera");
            client._underlayVideoRenderer = new VMRUnderlayVideoRenderer(owner, null, camera);
        }
        inputManager = owner.AddComponent<VMRClientInputManager>();
    }

    /// <summary>Stores the application's context; call it in the application's creation step.</summary>
    public static void Configure(Context context) => _context = context;

    /// <summary>Starts linking after <paramref name="delay"/> seconds of user presence (≤ 0: the default first delay).</summary>
    public static void StartLinking(float delay) => _instance?._stateMachine?.StartLinking(delay);

    public static void StopLinking() => _instance?._stateMachine?.StopLinking();

    /// <summary>Ends the link at the user's request; the engine is asked to disconnect in every case.</summary>
    public static void Unlink()
    {
        _instance?._stateMachine?.TriggerUnlinkByUser();
        VMRClientPlugin.RequestDisconnect();
    }

    /// <summary>Video opacity, 0 to 1.</summary>
    public static void SetOpacity(float value) => VMRClientPlugin.SetOpacity(value);

    public static void SetBitrate(int minBps, int startBps, int maxBps) => VMRClientPlugin.SetBitrate(minBps, startBps, maxBps);

    /// <summary>
    /// The address rule: exactly one ':' separating a non-blank host (kept as written) from a
    /// 32-bit decimal port (white space and a sign allowed). Neither the host's form nor the
    /// port's range is checked.
    /// </summary>
    public static bool TryParseAddress(string? address, out string? ipaddr, out int port)
    {
        ipaddr = null;
        port = 0;
        if (string.IsNullOrWhiteSpace(address))
            return false;
        // Text crosses to the engine NUL-terminated: a NUL would cut it short there, and the
        // number reader takes trailing NULs as the end of the port ("80\0" reads as 80).
        if (address.Contains('\0'))
            return false;
        // An IPv6 literal in brackets, "[::1]:8554" or "[fe80::1%eth0]:8554": the host is the
        // literal itself. Every other text follows the one-colon rule.
        if (TryParseBracketed(address, out ipaddr, out port))
            return true;

        var pieces = address.Split(':');
        if (pieces.Length != 2 || string.IsNullOrWhiteSpace(pieces[0]))
            return false;
        if (!int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
            return false;

        ipaddr = pieces[0];
        port = parsed;
        return true;
    }

    private static bool TryParseBracketed(string address, out string? ipaddr, out int port)
    {
        ipaddr = null;
        port = 0;
        var close = address.IndexOf("]:", StringComparison.Ordinal);
        if (!address.StartsWith('[') || close < 2)
            return false;
        var literal = address[1..close];
        if (!literal.Contains(':') || !System.Net.IPAddress.TryParse(literal, out var ip)
            || ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            return false;
        }

        if (!int.TryParse(address.AsSpan(close + 2), NumberStyles.Integer, CultureInfo.InvariantCulture, out port))
            return false;
        ipaddr = literal;
        return true;
    }

    /// <summary>
    /// Runs a draw request so that it lands in the in-scene video texture when there is one:
    /// a dedicated render camera targets the texture itself; on the headset camera the target
    /// is switched around the request (directly for immediate commands, recorded otherwise).
    /// </summary>
    internal static void RunRenderOnFramebufferTexture(VMRRenderCamera renderCamera, VMRRenderCommand renderCommand, Action<VMRRenderCommand> action)
    {
        var instance = _instance;
        if (instance is null)
            return;

        var target = instance._underlayVideoRenderer?.texture;
        if (renderCamera.dedicated)
            renderCamera.targetTexture = target;
        if (renderCamera.dedicated || target is null)
        {
            action(renderCommand);
            return;
        }

        var previous = RenderTexture.active;
        if (renderCommand is VMRImmediateRenderCommand)
        {
            RenderTexture.active = target;
            try
            {
                action(renderCommand);
            }
            finally
            {
                RenderTexture.active = previous;
            }
        }
        else
        {
            renderCommand.SetRenderTarget(target);
            action(renderCommand);
            renderCommand.SetRenderTarget(previous);
        }
    }

    /// <summary>The state machine's state; <see cref="VMRClientState.Error"/> before start-up has succeeded.</summary>
    public static VMRClientState state => _instance?._stateMachine?.state ?? VMRClientState.Error;

    public static bool connected => state is VMRClientState.Linked or VMRClientState.RequestingPlay or VMRClientState.Playing;

    /// <summary>Host and port of the last link request, joined by a colon; none before any.</summary>
    public static string? lastLinkageAddress => _instance?._lastLinkageAddress;

    public static bool volumetric => VMRClientPlugin.IsVolumetric();

    public static bool transparent => VMRClientPlugin.IsTransparent();

    /// <summary>The engine started successfully. Safe to read on the audio thread.</summary>
    internal static bool configured => _instance is { _configured: true };

    /// <summary>Pause when the user takes the headset off: always on the headset; on a Windows desktop only when not running in the background.</summary>
    internal static bool automaticallyPauseWhenUserNotPresent =>
        Application.platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor
            ? !Application.runInBackground
            : true;

    internal VMRClientStateMachine? stateMachine => _stateMachine;
    internal VMRUnderlayVideoRenderer? underlayVideoRenderer => _underlayVideoRenderer;
    internal static VMRClient? instance => _instance;

    // ---- Behaviour steps ----

    protected override void Awake()
    {
        base.Awake();
        if (_instance is { IsDestroyed: false } other && other != this)
        {
            GameObject.DestroyImmediate(gameObject);
            return;
        }

        _instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
        _enterpriseClient = new VMREClient();
        _eventDispatcher = new VMRClientEventDispatcher();
        _eventDispatcher.MessageReceived += onMessageReceived;
    }

    /// <summary>First-frame start-up: starts the engine and, on success, creates the state machine.</summary>
    protected override void Start()
    {
        base.Start();
        if (_context is null)
            throw new InvalidOperationException(ConfigureMissingMessage);

        var result = VMRClientPlugin.Configure(AudioSettings.outputSampleRate, _profile?.propHasInput ?? true, isOpenglRenderTextureCoord());
        if (result >= 0 || result == -4)
        {
            _configured = true;
            _stateMachine = new VMRClientStateMachine(this);
        }
    }

    protected override void Update()
    {
        base.Update();
        _eventDispatcher?.DispatchEvent();
        if (_stateMachine is not null)
        {
            var appFocused = !automaticallyPauseWhenUserNotPresent || (_profile?.propIsUserPresent ?? true);
            _stateMachine.Update(appFocused, Time.deltaTime);
        }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        _underlayVideoRenderer?.LateUpdate();
    }

    protected override void OnApplicationPause(bool pause)
    {
        base.OnApplicationPause(pause);
        _stateMachine?.OnApplicationPause(pause);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A second facade that destroyed itself at creation owns nothing of the engine.
        if (_instance != this)
            return;
        if (_eventDispatcher is not null)
            _eventDispatcher.MessageReceived -= onMessageReceived;
        VMRClientPlugin.Cleanup();
    }

    private static bool isOpenglRenderTextureCoord() => SystemInfo.graphicsDeviceType switch
    {
        GraphicsDeviceType.OpenGLES3 or GraphicsDeviceType.OpenGLCore => true,
        _ => false,
    };

    // ---- Messages ----

    private void onMessageReceived(VMRMessage message)
    {
        if (message is not VMRClientMessage clientMessage)
            return;

        OnMessageReceived?.Invoke(clientMessage);

        if (clientMessage.IsSessionEvent())
        {
            switch (clientMessage.Name)
            {
                case VMRClientMessage.NameSetupResponded:
                    VMRClientPlugin.PrepareRender();
                    break;
                case VMRClientMessage.NameRenderPrepared:
                    if (_profile is not null)
                        _underlayVideoRenderer?.Start(_profile);
                    _stateMachine?.TriggerLinked();
                    _context?.OnLinked();
                    break;
                case VMRClientMessage.NamePlayResponded:
                    _stateMachine?.TriggerPlayResponded();
                    break;
                case VMRClientMessage.NameDisconnected:
                    _underlayVideoRenderer?.Stop();
                    _stateMachine?.TriggerUnlinked();
                    break;
            }
        }
        else if (clientMessage.Type == VMRMessage.TypeUserData)
        {
            onUserDataReceived(clientMessage);
        }
    }

    // User data from the server has no consumer in the client.
    private void onUserDataReceived(VMRClientMessage message) { }

    // ---- The state machine's context ----

    VMRPlatform VMRClientStateMachine.Context.platform => requireContext().platform;
    string VMRClientStateMachine.Context.address => requireContext().address;
    bool VMRClientStateMachine.Context.autoPlay => requireContext().autoPlay;
    bool VMRClientStateMachine.Context.userPresent => requireContext().userPresent;

    private static Context requireContext() => _context ?? throw new InvalidOperationException(ConfigureMissingMessage);

    float VMRClientStateMachine.Context.EvalNextLinkageRequestDelay(VMRLinkageRequestCase reqcase) => reqcase switch
    {
        VMRLinkageRequestCase.FirstRequest => 0.75f,
        VMRLinkageRequestCase.UnlinkedByUser => 3.0f,
        _ => requireContext().autoPlay ? 1.0f + 0.5f * Math.Clamp(random(), 0f, 1f) : -1.0f,
    };

    void VMRClientStateMachine.Context.RequestLink(string ipaddr, int port)
    {
        _lastLinkageAddress = ipaddr + ":" + port.ToString(CultureInfo.InvariantCulture);
        var profile = _profile ?? throw new InvalidOperationException("VMRClient has no profile: call LoadOnce first");
        requireContext().OnPreRequestLink(profile);
        _camera?.OnPreLink();
        VMRClientPlugin.SetProfile(profile.GetSerializable().ToJson());
        VMRClientPlugin.RequestConnect(ipaddr, port);
    }

    void VMRClientStateMachine.Context.RequestGetLinkage(string ipaddr, int port) => getLinkage(ipaddr, port).Forget();

    void VMRClientStateMachine.Context.RequestPlay() => VMRClientPlugin.RequestPlay();

    void VMRClientStateMachine.Context.RequestStop() => VMRClientPlugin.RequestStop();

    /// <summary>
    /// Asks the linkage service which server to use and links there; any failure is logged and
    /// reported to the machine as the end of a link. The answer is always handled after the
    /// machine has moved on to waiting for it, even when it is known at once.
    /// </summary>
    private async Task getLinkage(string ipaddr, int port)
    {
        Task<VMRELinkage?> pending;
        try
        {
            _enterpriseClient!.SetAddress(ipaddr, port);
            pending = _enterpriseClient.GetLinkage();
        }
        catch (Exception e)
        {
            pending = Task.FromException<VMRELinkage?>(e);
        }
        if (pending.IsCompleted)
            await Frame.Next();

        try
        {
            var linkage = await pending
                ?? throw new VMREException(VMREException.Code.NoLinkageAvailable, 0, "not found");
            var host = linkage.ipaddr;
            var linkPort = linkage.port;
            // A record without a usable host and port would send the engine nowhere.
            if (string.IsNullOrWhiteSpace(host) || linkPort < 0)
                throw new FormatException($"linkage address is not host:port: \"{linkage.address}\"");
            _stateMachine?.ConnectLinkage(host, linkPort);
        }
        catch (Exception e)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "[velmora] vmrclient: failed to get linkage from {0}:{1} : {2}", ipaddr, port, e.Message));
            _stateMachine?.TriggerUnlinked();
        }
    }

    /// <summary>Destroys the facade now and forgets every static, for tests that tear the scene down between runs.</summary>
    internal static void TearDownForTests()
    {
        var instance = _instance;
        if (instance is not null && !instance.IsDestroyed)
            GameObject.DestroyImmediate(instance.gameObject);
        _instance = null;
        _context = null;
        _eventDispatcher = null;
        OnMessageReceived = null;
        inputManager = null;
        random = static () => Random.Shared.NextSingle();
    }
}
