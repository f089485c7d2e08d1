namespace Velmora.Game.UI;

/// <summary>Base of the UI toolkit's behaviours: an element with a rectangle on the nearest parent canvas.</summary>
public abstract class UIBehaviour : Behaviour
{
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The canvas the element is drawn on, or null outside any canvas.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>Tells the canvas that the element may look different.</summary>
    protected void SetDirty() => canvas?.MarkDirty();

    /// <summary>Sets a field that changes the look; marks the canvas dirty only when the value differs.</summary>
    protected void SetDrawn<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetDirty();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SetDirty();
    }
}
