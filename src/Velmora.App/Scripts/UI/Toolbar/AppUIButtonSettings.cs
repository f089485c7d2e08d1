namespace Velmora.App;

/// <summary>Opens and closes the settings panel; active while it is open.</summary>
public class AppUIButtonSettings : AppUIColorToggleButton
{
    private AppUI? _owner;

    public override bool active => _owner is { state: AppUI.State.Settings };

    protected override void Awake()
    {
        base.Awake();
        _owner = GetComponentInParent<AppUI>();
    }

    protected override void Start()
    {
        base.Start();
        button.onClick.AddListener(() => _owner?.OnSettingsClicked());
    }
}
