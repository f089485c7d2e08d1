/*
 * Chooses which content one shared dialog shows and hands it over through the `current` setter.
 * While the owner is in its Default state, each `Update` derives the choice afresh from the link,
 * the network kind and the auto-play setting. Entering the Anchor state starts a three-step
 * sequence instead, which `Update` leaves alone, so the primary buttons of the first two dialogs
 * move it on. The contents are built once in the constructor and looked up by enum value
 * afterwards.
 */
using Velmora.Client;
using Velmora.Game;

namespace Velmora.App;

/// <summary>
/// The fixed table of dialogs and the choice of the current one from the network, the client
/// state and the UI mode. Created by the UI controller, which drives it each frame.
/// </summary>
public sealed class AppUIDialogManager
{
    public enum Dialog
    {
        None = 0,
        NetworkUnreachable = 1,
        ManualPlay = 2,
        AutoPlay = 3,
        StartAnchorAdjustment = 4,
        SetAnchorPosition = 5,
        SetAnchorRotation = 6,
    }

    /// <summary>Seconds without a local network before the unreachable dialog shows.</summary>
    public const float DelayToShowNetworkUnreachable = 7.5f;

    public const string TextureNetworkUnreachable = "Textures/dialog-network-unreachable";
    public const string TexturePlay = "Textures/dialog-play";
    public const string TextureStartAnchorAdjustment = "Textures/dialog-start-anchor-adjustment";
    public const string TextureSetAnchorPosition = "Textures/dialog-set-anchor-pos";
    public const string TextureSetAnchorRotation = "Textures/dialog-set-anchor-rot";

    private readonly AppUI _owner;
    private readonly AppUIDialog _dialog;
    private readonly Dictionary<Dialog, AppUIDialog.Content> _contents;
    private Dialog _current = Dialog.None;
    /// <summary>
    /// Seconds left before the unreachable dialog may show. It runs down only in Default-mode
    /// frames with neither a link nor a local network, and a frame that finds a local network
    /// without a link refills it.
    /// </summary>
    private float _remainingToShowNetworkUnreachable = DelayToShowNetworkUnreachable;

    public AppUIDialogManager(AppUI owner, AppUIDialog dialog)
    {
        _owner = owner ?? throw new ArgumentNullException(nameof(owner));
        _dialog = dialog ?? throw new ArgumentNullException(nameof(dialog));
        // Must come after `_owner` is set, because the table binds delegates to the owner's
        // methods while it is being built.
        _contents = buildContents();
    }

    public Dialog current
    {
        get => _current;
        private set
        {
            // `Update` assigns a choice every frame, so an unchanged one stops here and the dialog
            // gets new content only on a real change.
            if (value == _current)
                return;
            _current = value;
            // Every value except `None` needs an entry in `buildContents`; the indexer throws for
            // a missing one.
            _dialog.content = value == Dialog.None ? null : _contents[value];
        }
    }

    /// <summary>The content of a dialog in the table (null for <see cref="Dialog.None"/>).</summary>
    public AppUIDialog.Content? ContentOf(Dialog dialog) => _contents.GetValueOrDefault(dialog);

    public void Update()
    {
        if (_owner.state == AppUI.State.Default)
            chooseForDefaultMode();
    }

    public void OnTransitState(AppUI.State state)
    {
        // Other states leave the current dialog as it is; back in Default, the next `Update`
        // replaces it.
        if (state == AppUI.State.Anchor)
            current = Dialog.StartAnchorAdjustment;
    }

    private void chooseForDefaultMode()
    {
        if (VMRClient.connected)
        {
            current = Dialog.None;
            return;
        }
        // Only a local network counts here: on mobile data alone the countdown below runs just as
        // it does offline.
        if (Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork)
        {
            _remainingToShowNetworkUnreachable = DelayToShowNetworkUnreachable;
            current = AppSettings.instance.autoPlay ? Dialog.AutoPlay : Dialog.ManualPlay;
            return;
        }
        // Stops at the first value at or below zero, so the dialog then stays up until a link or a
        // local network appears. With frames of 0.5 s, 7.5 reaches zero on the 15th frame, which
        // already shows it.
        if (_remainingToShowNetworkUnreachable > 0)
            _remainingToShowNetworkUnreachable -= Time.deltaTime;
        current = _remainingToShowNetworkUnreachable <= 0 ? Dialog.NetworkUnreachable : Dialog.None;
    }

    /// <summary>
    /// Textures and strings are read once here, whereas the `inProgress` and `primaryActionEnabled`
    /// lambdas read the client or the anchor whenever they are called, so they follow later
    /// changes.
    /// </summary>
    private Dictionary<Dialog, AppUIDialog.Content> buildContents()
    {
        var play = Resources.Load<Texture>(TexturePlay);
        return new Dictionary<Dialog, AppUIDialog.Content>
        {
            [Dialog.NetworkUnreachable] = new()
            {
                image = Resources.Load<Texture>(TextureNetworkUnreachable),
                title = AppStrings.NetworkUnreachableTitle,
                body = AppStrings.NetworkUnreachableBody,
            },
            [Dialog.ManualPlay] = new()
            {
                image = play,
                title = AppStrings.ManualPlayTitle,
                body = AppStrings.ManualPlayBody,
                primaryActionLabel = AppStrings.ManualPlayButton,
                primaryAction = _owner.OnPlayClicked,
                inProgress = static () => VMRClient.state is not (VMRClientState.Idle or VMRClientState.Playing),
            },
            [Dialog.AutoPlay] = new()
            {
                image = play,
                title = AppStrings.AutoPlayTitle,
                body = AppStrings.AutoPlayBody,
                inProgress = static () => true,
            },
            [Dialog.StartAnchorAdjustment] = new()
            {
                image = Resources.Load<Texture>(TextureStartAnchorAdjustment),
                title = AppStrings.StartAnchorAdjustmentTitle,
                body = AppStrings.StartAnchorAdjustmentBody,
                primaryActionLabel = AppStrings.NextButton,
                primaryAction = () => current = Dialog.SetAnchorPosition,
            },
            [Dialog.SetAnchorPosition] = new()
            {
                image = Resources.Load<Texture>(TextureSetAnchorPosition),
                title = AppStrings.SetAnchorPositionTitle,
                body = AppStrings.SetAnchorPositionBody,
                primaryActionLabel = AppStrings.NextButton,
                primaryAction = () => current = Dialog.SetAnchorRotation,
                primaryActionEnabled = () => _owner.anchor is { originSet: true },
            },
            [Dialog.SetAnchorRotation] = new()
            {
                image = Resources.Load<Texture>(TextureSetAnchorRotation),
                title = AppStrings.SetAnchorRotationTitle,
                body = AppStrings.SetAnchorRotationBody,
                primaryActionLabel = AppStrings.ReadyButton,
                primaryAction = _owner.CompleteAnchor,
                primaryActionEnabled = () => _owner.anchor is { forwardSet: true },
                audioButtonClicked = AppUI.SfxClip.AnchorCompleted,
            },
        };
    }
}
