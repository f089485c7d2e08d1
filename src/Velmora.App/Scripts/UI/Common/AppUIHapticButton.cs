using Velmora.Game.UI;

namespace Velmora.App;

/// <summary>A button that buzzes the controller whose ray enters it, while it can be pressed.</summary>
public class AppUIHapticButton : Button
{
    private AppUI? _owner;

    protected override void Awake()
    {
        base.Awake();
        _owner = GetComponentInParent<AppUI>();
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        if (IsInteractable())
            _owner?.PlayHaptic(AppUI.Haptics.ButtonEntered, eventData);
    }
}
