using System.Numerics;
using Velmora.Client;
using Velmora.Game;
using Velmora.Game.UI;
using Velmora.Headset;

namespace Velmora.App;

/// <summary>
/// The application's main behaviour. It is the client facade's context (platform, address,
/// auto-play, presence, the profile before each link) and the UI controller's context (head
/// pose, boundary, toolbar toggle, linking, bitrate, sounds and haptics), and once per frame it
/// keeps passthrough, video opacity, the controller visuals and the trigger-check vibration in
/// line with the client and UI states. At start it picks the display refresh rate and follows
/// the runtime's recentring, which reloads the floor anchor.
/// </summary>
public class App : Behaviour, VMRClient.Context, AppUI.Context
{
    /// <summary>The highest display refresh rate chosen, in Hz.</summary>
    public const float MaxRefreshRate = 90f;
    private const float TriggerCheckFrequency = 0.4f;
    private const float TriggerCheckAmplitude = 0.4f;
    private const int LeftBit = 1;
    private const int RightBit = 2;

    private AppUI _appui = null!;
    private AppControllerVisual[] _controllerVisuals = [];
    private readonly AppPassthroughCountdown _passthrough = new();
    private AudioSource? _audioSource;
    private HapticsClipPlayer _hapticsPlayer = null!;
    private int _checkingTrigger;
    private HeadsetDisplay? _subscribedDisplay;

    /// <summary>Sound effects indexed by <see cref="AppUI.SfxClip"/>; set in the scene.</summary>
    public AudioClip[] sfxClips { get; set; } = [];

    /// <summary>Controller haptic clips indexed by <see cref="AppUI.Haptics"/>; set in the scene.</summary>
    public HapticsClip[] hapticClips { get; set; } = [];

    internal HapticsClipPlayer hapticsPlayer => _hapticsPlayer;

    /// <summary>Minimum, start and maximum bit rates in bits per second: 80 %, 90 % and 100 % of the rate.</summary>
    public static (int min, int start, int max) bitratesFromKbps(int kbps) =>
        (checked(kbps * 800), checked(kbps * 900), checked(kbps * 1000));

    /// <summary>The highest offered rate of at most 90 Hz, or null when none is.</summary>
    public static float? chooseRefreshRate(IReadOnlyList<float> offered)
    {
        var best = float.MinValue;
        foreach (var rate in offered)
        {
            if (rate >= best && rate <= MaxRefreshRate)
                best = rate;
        }

        return best == float.MinValue ? null : best;
    }

    /// <summary>Passthrough is on, except while a non-volumetric stream plays outside anchor placement: then the stream says.</summary>
    public static bool wantedPassthrough(VMRClientState client, AppUI.State ui, Func<bool> volumetric, Func<bool> transparent) =>
        client != VMRClientState.Playing || ui == AppUI.State.Anchor || volumetric() || transparent();

    /// <summary>The video's opacity: dimmed unless playing outside anchor placement; full without a headset runtime.</summary>
    public static float videoOpacity(bool hasRuntime, VMRClientState client, AppUI.State ui) =>
        !hasRuntime ? 1.0f : client != VMRClientState.Playing || ui == AppUI.State.Anchor ? 0.25f : 1.0f;

    // ---- VMRClient.Context ----

    public VMRPlatform platform => AppSettings.instance.platform.ToVMRPlatform();

    public bool autoPlay => _appui.state == AppUI.State.Default && AppSettings.instance.autoPlay;

    public string address => AppSettings.instance.address;

    public bool userPresent => isUserPresent;

    public void OnPreRequestLink(VMRProfileBase profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var settings = AppSettings.instance;
        profile.userID = settings.userid;
        profile.place = settings.place;
        (profile.videoMinBitrate, profile.videoStartBitrate, profile.videoMaxBitrate) = bitratesFromKbps(settings.bitrateKbps);
    }

    public void OnLinked() { }

    // ---- AppUI.Context ----

    /// <summary>The headset is worn; true when there is no headset runtime.</summary>
    public bool isUserPresent => HeadsetRuntime.Instance?.userPresent ?? true;

    public bool useVrKeyboardOverlay => false;

    public VMRPose centerEyePose => Camera.main is { } head
        ? new VMRPose(head.transform.position, head.transform.rotation)
        : VMRPose.identity;

    public void OnRecalcCanvasAnchorPose(Transform canvasAnchor, bool recenter)
    {
        ArgumentNullException.ThrowIfNull(canvasAnchor);
        var head = Camera.main?.transform;
        var position = head?.position ?? Vector3.Zero;
        if (recenter)
        {
            canvasAnchor.position = new Vector3(0, position.Y, 0);
            canvasAnchor.rotation = QuaternionMath.LookRotation(Vector3.UnitZ, Vector3.UnitY);
            return;
        }
        var forward = head?.forward ?? Vector3.UnitZ;
        canvasAnchor.position = position;
        canvasAnchor.LookAt(new Vector3(position.X + forward.X, position.Y, position.Z + forward.Z), Vector3.UnitY);
    }

    public bool ShouldToggleToolbarVisibilityOnThisFrame()
    {
        var runtime = HeadsetRuntime.Instance;
        if (runtime is not null)
        {
            if (runtime.leftController.GetButtonDown(ControllerButton.Start))
                return true;
            if (runtime.rightController.GetButtonDown(ControllerButton.Thumbstick) && runtime.rightController.GetButton(ControllerButton.HandTrigger))
                return true;
        }
        // A development host on the desktop only; the headset player never reads the key.
        return Application.platform is not RuntimePlatform.Android && Input.GetKeyDown(KeyCode.M);
    }

    public Vector3[]? GetBoundaryGeometry() => HeadsetRuntime.Instance?.boundary?.GetGeometry();

    public void OnStartLinking(float delay) => VMRClient.StartLinking(delay);

    public void OnStopLinking() => VMRClient.StopLinking();

    public void OnUnlinkByUser() => VMRClient.Unlink();

    public void OnChangeBitrate(int kbps)
    {
        var (min, start, max) = bitratesFromKbps(kbps);
        VMRClient.SetBitrate(min, start, max);
    }

    public void OnPlaySfx(AppUI.SfxClip clip)
    {
        if ((int)clip < 0 || (int)clip >= sfxClips.Length || _audioSource is null)
            return;
        _audioSource.PlayOneShot(sfxClips[(int)clip]);
    }

    public void OnPlayHaptic(AppUI.Haptics haptic, PointerEventData eventData)
    {
        if ((int)haptic < 0 || (int)haptic >= hapticClips.Length)
            return;
        if (eventData is not { device: PointerDeviceKind.TrackedDevice, interactor: { } interactor })
            return;
        _hapticsPlayer.clip = hapticClips[(int)haptic];
        var interactorName = interactor.gameObject.name.ToLowerInvariant();
        if (interactorName.Contains("left", StringComparison.Ordinal))
            _hapticsPlayer.Play(ControllerHand.Left);
        else if (interactorName.Contains("right", StringComparison.Ordinal))
            _hapticsPlayer.Play(ControllerHand.Right);
    }

    // ---- Steps ----

    protected override void Awake()
    {
        base.Awake();
        _appui = GameObject.FindObjectOfType<AppUI>(includeInactive: true)
            ?? throw new InvalidOperationException("the application needs an AppUI in the scene");
        _controllerVisuals = GameObject.FindObjectsOfType<AppControllerVisual>(includeInactive: true);
        _audioSource = GetComponent<AudioSource>();
        // An empty clip list leaves the player without a clip: it then plays nothing.
        _hapticsPlayer = new HapticsClipPlayer(hapticClips.Length > 0 ? hapticClips[0] : null);
        _appui.Configure(this);
        VMRClient.Configure(this);
    }

    protected override void Start()
    {
        base.Start();
        setDisplayRefreshRate();
        Async.Run(handleRecenter);
    }

    protected override void Update()
    {
        base.Update();
        updatePassthrough();
        var runtime = HeadsetRuntime.Instance;
        VMRClient.SetOpacity(videoOpacity(runtime is not null, VMRClient.state, _appui.state));
        var visible = _appui.visible;
        foreach (var visual in _controllerVisuals)
        {
            if (!visual.IsDestroyed)
                visual.visible = visible;
        }

        updateTriggerCheck(runtime);
        _hapticsPlayer.Update(Time.deltaTime);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribedDisplay is not null)
            _subscribedDisplay.RecenteredPose -= onRecenteredPose;
        _subscribedDisplay = null;
    }

    private void setDisplayRefreshRate()
    {
        var display = HeadsetRuntime.Instance?.display;
        if (display?.displayFrequenciesAvailable is not { Length: > 0 } offered)
            return;
        // Every offered rate above 90 Hz: the display keeps its rate.
        if (chooseRefreshRate(offered) is not { } rate)
            return;
        display.displayFrequency = rate;
        if (GameObject.FindObjectOfType<HalvonCamera>(includeInactive: true) is { profile: { } profile })
            profile.videoFrameRate = rate;
    }

    private async Task handleRecenter()
    {
        var display = HeadsetRuntime.Instance?.display;
        if (display is not null)
        {
            display.RecenteredPose += onRecenteredPose;
            _subscribedDisplay = display;
        }
        await Frame.SecondsRealtime(0.3);
        onRecenteredPose();
    }

    private void onRecenteredPose() => _appui.anchor?.ReloadAnchorMatrix();

    private void updatePassthrough()
    {
        var runtime = HeadsetRuntime.Instance;
        if (runtime is null)
            return;
        var wanted = wantedPassthrough(VMRClient.state, _appui.state, static () => VMRClient.volumetric, static () => VMRClient.transparent);
        if (_passthrough.Step(wanted, runtime.passthroughEnabled, Time.deltaTime) is { } switchTo)
            runtime.passthroughEnabled = switchTo;
    }

    private void updateTriggerCheck(HeadsetRuntime? runtime)
    {
        if (runtime is null)
            return;
        var left = runtime.leftController;
        var right = runtime.rightController;
        if (_appui.state == AppUI.State.Anchor && _appui.currentDialog == AppUIDialogManager.Dialog.StartAnchorAdjustment)
        {
            if (left.GetButtonDown(ControllerButton.IndexTrigger))
                vibrate(left, LeftBit, on: true);
            else if (right.GetButtonDown(ControllerButton.IndexTrigger))
                vibrate(right, RightBit, on: true);
            else if (left.GetButtonUp(ControllerButton.IndexTrigger))
                vibrate(left, LeftBit, on: false);
            else if (right.GetButtonUp(ControllerButton.IndexTrigger))
                vibrate(right, RightBit, on: false);
        }
        else if (_checkingTrigger != 0)
        {
            left.SetVibration(0f, 0f);
            right.SetVibration(0f, 0f);
            _checkingTrigger = 0;
        }
    }

    private void vibrate(HeadsetController controller, int bit, bool on)
    {
        if (on)
        {
            controller.SetVibration(TriggerCheckFrequency, TriggerCheckAmplitude);
            _checkingTrigger |= bit;
        }
        else
        {
            controller.SetVibration(0f, 0f);
            _checkingTrigger &= ~bit;
        }
    }
}
