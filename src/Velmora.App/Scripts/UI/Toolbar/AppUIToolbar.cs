using Velmora.Game;

namespace Velmora.App;

/// <summary>The toolbar strip of the board; the UI controller shows and hides it.</summary>
public class AppUIToolbar : Behaviour
{
    public bool visible
    {
        get => gameObject.activeSelf;
        set => gameObject.SetActive(value);
    }
}
