using Velmora.Client;
using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App;

/// <summary>
/// The menu of normal use: the play button while the client is idle without auto-play, and the
/// stop button while a link is up, in place of the platform icon.
/// </summary>
public class AppUIModeDefault : Behaviour
{
    public const string PlatformName = "Platform";

    private AppUI? _owner;
    private Image? _platform;
    private AppUIButtonStop? _buttonStop;
    private AppUIButtonPlay? _buttonPlay;

    public bool visible
    {
        get => gameObject.activeSelf;
        set => gameObject.SetActive(value);
    }

    protected override void Awake()
    {
        base.Awake();
        _owner = GetComponentInParent<AppUI>();
        _platform = transform.Find(PlatformName)?.GetComponent<Image>();
        _buttonStop = GetComponentInChildren<AppUIButtonStop>(true);
        _buttonPlay = GetComponentInChildren<AppUIButtonPlay>(true);
    }

    protected override void Update()
    {
        base.Update();
        AppUIButtonStop.ShowWhileConnected(_buttonStop, _platform);
        if (_buttonPlay is not null)
            _buttonPlay.visible = _owner is { state: AppUI.State.Default } && !AppSettings.instance.autoPlay && VMRClient.state == VMRClientState.Idle;
    }
}
