namespace Velmora.App;

/// <summary>Enters anchor placement; shown active and pressable only with world lock on, which placement needs.</summary>
public class AppUIButtonAnchor : AppUIColorToggleButton
{
    private AppUI? _owner;

    public override bool active => AppSettings.instance.worldLock;

    protected override void Awake()
    {
        base.Awake();
        _owner = GetComponentInParent<AppUI>();
    }

    protected override void Start()
    {
        base.Start();
        button.onClick.AddListener(() => _owner?.OnAnchorClicked());
    }

    protected override void Update()
    {
        base.Update();
        button.interactable = active;
    }
}
