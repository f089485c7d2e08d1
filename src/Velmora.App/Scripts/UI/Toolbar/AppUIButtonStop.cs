using Velmora.Client;
using Velmora.Game.UI;

namespace Velmora.App;

/// <summary>Ends the current link at the user's request.</summary>
public class AppUIButtonStop : AppUITooltipedObject
{
    private Button _button = null!;
    private AppUI? _owner;

    public bool visible
    {
        get => gameObject.activeSelf;
        set => gameObject.SetActive(value);
    }

    /// <summary>
    /// The stop button is shown exactly while a link is up, and the platform icon that shares its
    /// place exactly while it is hidden; either may be absent.
    /// </summary>
    public static void ShowWhileConnected(AppUIButtonStop? stop, Image? platformIcon)
    {
        var connected = VMRClient.connected;
        if (stop is not null)
            stop.visible = connected;
        platformIcon?.gameObject.SetActive(stop is null || !stop.visible);
    }

    protected override void Awake()
    {
        base.Awake();
        _button = GetComponent<Button>() ?? throw new InvalidOperationException($"stop button '{name}' needs a Button on its object");
        _owner = GetComponentInParent<AppUI>();
    }

    protected override void Start()
    {
        base.Start();
        _button.onClick.AddListener(() => _owner?.OnStopClicked());
    }
}
