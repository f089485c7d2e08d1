using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App;

/// <summary>Shows its child "Tooltip" while a pointer is over the object; hidden otherwise. Objects without one show nothing.</summary>
public class AppUITooltipedObject : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public const string TooltipName = "Tooltip";

    private GameObject? _tooltip;

    protected override void Awake()
    {
        base.Awake();
        _tooltip = transform.Find(TooltipName)?.gameObject;
    }

    protected override void Start()
    {
        base.Start();
        _tooltip?.SetActive(false);
    }

    public void OnPointerEnter(PointerEventData eventData) => _tooltip?.SetActive(true);

    public void OnPointerExit(PointerEventData eventData) => _tooltip?.SetActive(false);
}
