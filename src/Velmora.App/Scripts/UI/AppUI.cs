/*
 * Runs the in-headset UI as a small state machine driven once per frame. Awake looks up the child
 * widgets, and Start launches startUp, which waits a frame, enters the first mode, seeds the board
 * heading and presence time, and only then sets _started. Until that flag is set, Update runs
 * nothing but the dialog manager. Mode changes go through transitState, which swaps the settings
 * panel and the dialog, informs the dialog manager and asks the context to start or stop linking.
 * Configure must supply the context before startUp checks it.
 */
using System.Numerics;
using Velmora.Client;
using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App;

/// <summary>
/// The root of the in-headset user interface: owns the UI's mode, keeps the board floating in
/// front of the user, toggles the toolbar, sends the user back to anchor placement after a long
/// absence and turns its widgets' clicks into requests on its context.
/// </summary>
public class AppUI : Behaviour
{
    public enum State
    {
        Default = 0,
        Anchor = 1,
        Settings = 2,
    }

    public enum SfxClip
    {
        ButtonClicked = 0,
        AnchorPlaced = 1,
        AnchorCompleted = 2,
        /// <summary>
        /// One past the last clip value, so adding a clip means moving this up.
        /// </summary>
        Max = 3,
    }

    public enum Haptics
    {
        ButtonEntered = 0,
    }

    /// <summary>The UI's only way out: the application controller answers and carries out its requests.</summary>
    public interface Context
    {
        bool isUserPresent { get; }
        bool useVrKeyboardOverlay { get; }
        /// <summary>The user's head pose in world space.</summary>
        VMRPose centerEyePose { get; }
        void OnRecalcCanvasAnchorPose(Transform canvasAnchor, bool recenter);
        bool ShouldToggleToolbarVisibilityOnThisFrame();
        /// <summary>The play-area boundary points in tracking space, or null.</summary>
        Vector3[]? GetBoundaryGeometry();
        /// <summary>Start linking after the delay; 0 or less lets the client choose its first delay.</summary>
        void OnStartLinking(float delay);
        void OnStopLinking();
        void OnUnlinkByUser();
        void OnChangeBitrate(int kbps);
        void OnPlaySfx(SfxClip clip);
        void OnPlayHaptic(Haptics haptic, PointerEventData eventData);
    }

    public const string BoardAnchorName = "BoardAnchor";
    internal const string ConfigureMissingMessage =
        "[ERROR] AppUI.Configure() must be called in the creation step (Awake) of the application controller, before the UI starts";

    /// <summary>A heading change up to this many degrees leaves the board where it is.</summary>
    private const float BoardTurnThresholdDegrees = 24f;
    /// <summary>Seconds away after which putting the headset back on re-places the anchor.</summary>
    private const double AbsenceBeforeAnchorSeconds = 75.0;

    private Context? _context;
    private Transform _boardAnchor = null!;
    /// <summary>
    /// The heading the board eases towards, not the one it currently has; updateBoardPose replaces
    /// it only after a large enough turn.
    /// </summary>
    private Quaternion _boardRotation = Quaternion.Identity;
    private AppUIToolbar _toolbar = null!;
    private AppUIDialog _dialog = null!;
    private AppUIDialogManager _dialogManager = null!;
    private AppUISettings _settings = null!;
    private AppUIAnchor? _anchor;
    private AppUIFloor? _floor;
    private double _lastUserPresentTime;
    private bool _started;

    public State state { get; private set; } = State.Default;

    /// <summary>The user's toolbar toggle, remembered through anchor placement.</summary>
    public bool toolbarVisible { get; set; }

    /// <summary>How strongly floor-level content should show: 0 looking straight down, 1 from 40° away.</summary>
    public float suggestedContentOpacity { get; private set; }

    public AppUIAnchor? anchor => _anchor;

    public AppUIDialogManager.Dialog currentDialog => _dialogManager.current;

    /// <summary>
    /// False until Configure has run. AppUIInputField reads this once in its Awake to pick a
    /// keyboard strategy, so a later Configure does not switch such a field to the overlay.
    /// </summary>
    public bool useVrKeyboardOverlay => _context?.useVrKeyboardOverlay ?? false;

    /// <summary>Some UI is shown: the dialog, the toolbar or the settings panel.</summary>
    public bool visible => _dialog.visible || _toolbar.gameObject.activeSelf || _settings.gameObject.activeSelf;

    public void Configure(Context context) => _context = context;

    public void OnAnchorClicked() => transitState(State.Anchor);

    /// <summary>
    /// Closing settings leads to Default even when they were opened during anchor placement.
    /// </summary>
    public void OnSettingsClicked() => transitState(state == State.Settings ? State.Default : State.Settings);

    public void OnPlayClicked() => _context?.OnStartLinking(0.05f);

    public void OnStopClicked() => _context?.OnUnlinkByUser();

    public void OnBitrateChanged(int kbps) => _context?.OnChangeBitrate(kbps);

    public void OnAnchorTypeChanged(int value) => _anchor?.RecalcAnchorMatrix();

    /// <summary>
    /// Entering Default also starts linking when autoPlay is on.
    /// </summary>
    public void CompleteAnchor() => transitState(State.Default);

    public void Recenter() => _anchor?.ReloadAnchorMatrix();

    public void PlaySfx(SfxClip clip) => _context?.OnPlaySfx(clip);

    public void PlayHaptic(Haptics haptic, PointerEventData eventData) => _context?.OnPlayHaptic(haptic, eventData);

    public Vector3[]? GetBoundaryGeometry() => _context?.GetBoundaryGeometry();

    public void UpdatePoseByHandle(Vector3 nextHandlePos, float deltaHeight) { }

    protected override void Awake()
    {
        base.Awake();
        _boardAnchor = transform.Find(BoardAnchorName) is { } board && board.parent == transform
            ? board
            : throw new InvalidOperationException($"AppUI '{name}' needs a direct child named \"{BoardAnchorName}\"");
        // The toolbar, dialog and settings are mandatory and fail here, while the anchor and floor
        // may be absent, which is why their uses are null-conditional.
        _toolbar = Require(GetComponentInChildren<AppUIToolbar>(true), "toolbar");
        _dialog = Require(GetComponentInChildren<AppUIDialog>(true), "dialog panel");
        _dialogManager = new AppUIDialogManager(this, _dialog);
        _settings = Require(GetComponentInChildren<AppUISettings>(true), "settings panel");
        _anchor = GetComponentInChildren<AppUIAnchor>(true);
        _floor = GetComponentInChildren<AppUIFloor>(true);
        _floor?.Attach(_anchor);
    }

    protected override void Start()
    {
        base.Start();
        Async.Run(startUp);
    }

    protected override void Update()
    {
        base.Update();
        if (_context is not null && _started)
        {
            updateToolbar(_context);
            updateBoardPose(_context);
            updateUserPresence(_context);
        }
        _dialogManager.Update();
    }

    private async Task startUp()
    {
        if (_context is null)
            throw new InvalidOperationException(ConfigureMissingMessage);
        // AppUIDialog.Start sets its own visible to false, which would undo the visibility set
        // below if it ran afterwards.
        await Frame.Next();
        // state already holds Default, so without force a start in that mode would return early:
        // the dialog would stay hidden and autoPlay would not link.
        transitState(AppSettings.instance.worldLock ? State.Anchor : State.Default, force: true);
        _boardRotation = QuaternionMath.LookRotation(AppUIExtensions.forwardParallelToGround(_context.centerEyePose), Vector3.UnitY);
        _lastUserPresentTime = Time.realtimeSinceStartupAsDouble;
        // Set last, because the per-frame steps rely on the heading and presence time above; a
        // presence time left at 0 could count as a long absence.
        _started = true;
    }

    private void transitState(State to, bool force = false)
    {
        if (!force && to == state)
            return;
        _settings.visible = to == State.Settings;
        _dialog.visible = to != State.Settings;
        // Written before the dialog manager is told, so anything it triggers reads the new mode.
        state = to;
        _dialogManager.OnTransitState(to);
        // Only Default with autoPlay requests a link, with -1 leaving the delay to the client.
        // Anchor, Settings and Default without autoPlay all request a stop.
        switch (to)
        {
            case State.Default when AppSettings.instance.autoPlay:
                _context?.OnStartLinking(-1);
                break;
            default:
                _context?.OnStopLinking();
                break;
        }
    }

    private void updateToolbar(Context context)
    {
        // The toggle is read in Anchor mode too, so a press there takes effect once placement
        // ends.
        if (context.ShouldToggleToolbarVisibilityOnThisFrame())
            toolbarVisible = !toolbarVisible;
        _toolbar.visible = state != State.Anchor && toolbarVisible;
    }

    private void updateBoardPose(Context context)
    {
        var pose = context.centerEyePose;
        var heading = QuaternionMath.LookRotation(AppUIExtensions.forwardParallelToGround(pose), Vector3.UnitY);
        // Compares with the board's eased rotation, not its target. After a sudden 30° turn the
        // target becomes 30° and stays there once the board has passed 6°, since the gap is then
        // within 24°, yet the board still eases all the way.
        if (headingAngleDegrees(heading, _boardAnchor.rotation) > BoardTurnThresholdDegrees)
            _boardRotation = heading;
        _boardAnchor.position = pose.position;
        // Covers a share of the remaining turn, 4% in a 0.02 s frame; the clamp stops frames
        // longer than 0.5 s from overshooting. Position above is not eased.
        _boardAnchor.rotation = Quaternion.Slerp(_boardAnchor.rotation, _boardRotation, Math.Clamp(2f * Time.deltaTime, 0f, 1f));
        // At 20° from straight down this gives 0.5, which the floor button turns into an alpha of
        // 0.75.
        suggestedContentOpacity = Math.Clamp(angleFromStraightDownDegrees(pose) / 40f, 0f, 1f);
    }

    private void updateUserPresence(Context context)
    {
        var now = Time.realtimeSinceStartupAsDouble;
        var present = context.isUserPresent;
        // Must run before the time is refreshed below, or the gap would be 0 whenever the user is
        // present. Taken off at 100 s and put back on at 180 s, the gap is 80 s and placement
        // starts; a return at 170 s does nothing. A return in another mode just refreshes the
        // time, so that absence is forgotten.
        if (now - _lastUserPresentTime > AbsenceBeforeAnchorSeconds && present && state == State.Default && AppSettings.instance.worldLock)
            transitState(State.Anchor);
        if (present)
            _lastUserPresentTime = now;
    }

    private static float headingAngleDegrees(Quaternion a, Quaternion b)
    {
        // A quaternion and its negation are the same rotation, hence Abs; Min keeps rounding above
        // 1 from making Acos return NaN. The dot is the cosine of half the angle, so 0.7071 gives
        // 45°, doubled to 90°.
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    private static float angleFromStraightDownDegrees(VMRPose pose)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, pose.rotation);
        var down = -Vector3.UnitY;
        var lengths = forward.Length() * down.Length();
        // Avoids dividing by a near-zero length; the 0° returned counts as looking straight down.
        if (lengths < 1e-15f)
            return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(forward, down) / lengths, -1f, 1f)) * 180f / MathF.PI;
    }

    private T Require<T>(T? found, string what) where T : class =>
        found ?? throw new InvalidOperationException($"AppUI '{name}' needs a {what} ({typeof(T).Name}) among its children");
}
