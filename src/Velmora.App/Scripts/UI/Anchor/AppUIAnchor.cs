using Velmora.Client;

namespace Velmora.App;

/// <summary>The UI's view of the floor anchor: whether its two points are marked, and reloading or re-saving it.</summary>
public abstract class AppUIAnchor : VMRAnchorComponent
{
    public abstract bool originSet { get; }

    public abstract bool forwardSet { get; }

    /// <summary>Re-places the saved anchor relative to the current play area.</summary>
    public abstract void ReloadAnchorMatrix();

    /// <summary>Saves the anchor relative to the current play area.</summary>
    public abstract void RecalcAnchorMatrix();

    public bool visible
    {
        get => gameObject.activeSelf;
        set => gameObject.SetActive(value);
    }
}
