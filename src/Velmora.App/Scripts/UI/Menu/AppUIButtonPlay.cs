/*
 * Passes clicks on its object's Button to the AppUI found in its parents; `Awake` looks up both
 * before `Start` adds the listener.
 */
using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App;

/// <summary>Asks the client to link shortly (without auto-play, playing starts here).</summary>
public class AppUIButtonPlay : Behaviour
{
    private Button _thisButton = null!;
    private AppUI? _owner;

    public bool visible
    {
        get => gameObject.activeSelf;
        set => gameObject.SetActive(value);
    }

    protected override void Awake()
    {
        base.Awake();
        _thisButton = GetComponent<Button>() ?? throw new InvalidOperationException($"play button '{name}' needs a Button on its object");
        // Null when no AppUI is found; a click then does nothing, while a missing Button throws.
        _owner = GetComponentInParent<AppUI>();
    }

    protected override void Start()
    {
        base.Start();
        _thisButton.onClick.AddListener(() => _owner?.OnPlayClicked());
    }
}
