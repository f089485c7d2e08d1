using Velmora.Game;

namespace Velmora.App;

/// <summary>The UI's view of the floor surface, which follows an anchor.</summary>
public abstract class AppUIFloor : Behaviour
{
    protected AppUIAnchor? anchor { get; private set; }

    public void Attach(AppUIAnchor? anchor) => this.anchor = anchor;

    public bool visible
    {
        get => gameObject.activeSelf;
        set => gameObject.SetActive(value);
    }
}
