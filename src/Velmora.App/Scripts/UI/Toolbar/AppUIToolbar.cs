using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App;

/// <summary>
/// The toolbar strip of the board: connection information, console line, the stop button while
/// a link is up (in place of the platform icon) and the anchor, settings and world-lock toggles.
/// The UI controller shows and hides it.
/// </summary>
public class AppUIToolbar : Behaviour
{
    public const string PlatformName = "Platform";

    private Image? _iconPlatform;
    private AppUIButtonStop? _buttonStop;

    public bool visible
    {
        get => gameObject.activeSelf;
        set => gameObject.SetActive(value);
    }

    protected override void Awake()
    {
        base.Awake();
        _iconPlatform = transform.Find(PlatformName)?.GetComponent<Image>();
        _buttonStop = GetComponentInChildren<AppUIButtonStop>(true);
    }

    protected override void Update()
    {
        base.Update();
        AppUIButtonStop.ShowWhileConnected(_buttonStop, _iconPlatform);
    }
}
