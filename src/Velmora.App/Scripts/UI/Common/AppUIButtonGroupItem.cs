using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App;

/// <summary>
/// One button of an <see cref="AppUIButtonGroup"/>. A selected item is a button that cannot be
/// pressed, so it shows the disabled colour (blue by default); hovering another shows the highlight.
/// </summary>
public class AppUIButtonGroupItem : Behaviour
{
    public static readonly ColorBlock DefaultColors = new(
        normalColor: Color.white,
        highlightedColor: Color.blue,
        pressedColor: Color.white,
        selectedColor: Color.white,
        disabledColor: Color.blue,
        colorMultiplier: 1f,
        fadeDuration: 0.1f);

    private Button _button = null!;
    private AppUIButtonGroup? _owner;

    /// <summary>The item's colours, applied at start; scene content.</summary>
    public ColorBlock color { get; set; } = DefaultColors;

    public bool selected
    {
        get => !_button.interactable;
        set => _button.interactable = !value;
    }

    protected override void Awake()
    {
        base.Awake();
        _button = GetComponent<Button>() ?? throw new InvalidOperationException($"group item '{name}' needs a Button on its object");
        _owner = GetComponentInParent<AppUIButtonGroup>();
    }

    protected override void Start()
    {
        base.Start();
        _button.colors = color;
        _button.onClick.AddListener(() => _owner?.OnItemClicked(this));
    }
}
