using Velmora.Game.UI;

namespace Velmora.App;

/// <summary>A tooltiped button whose state colours follow <see cref="active"/> every frame.</summary>
public abstract class AppUIColorToggleButton : AppUITooltipedObject
{
    private ColorBlock _colorActive = ColorBlock.defaultColorBlock;
    private ColorBlock _colorInactive = ColorBlock.defaultColorBlock;

    /// <summary>The button on the same object.</summary>
    protected Button button { get; private set; } = null!;

    /// <summary>The colours while <see cref="active"/>; scene content.</summary>
    public ColorBlock colorActive
    {
        get => _colorActive;
        set => _colorActive = value;
    }

    /// <summary>The colours while not <see cref="active"/>; scene content.</summary>
    public ColorBlock colorInactive
    {
        get => _colorInactive;
        set => _colorInactive = value;
    }

    /// <summary>Whether the button shows its active colours.</summary>
    public abstract bool active { get; }

    protected override void Awake()
    {
        base.Awake();
        button = GetComponent<Button>() ?? throw new InvalidOperationException($"toggle button '{name}' needs a Button on its object");
    }

    protected override void Update()
    {
        base.Update();
        button.colors = active ? _colorActive : _colorInactive;
    }
}
