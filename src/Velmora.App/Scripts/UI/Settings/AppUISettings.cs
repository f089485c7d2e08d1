using Velmora.Game;

namespace Velmora.App;

/// <summary>The settings panel; shown only in the settings mode.</summary>
public class AppUISettings : Behaviour
{
    public bool visible
    {
        get => gameObject.activeSelf;
        set => gameObject.SetActive(value);
    }
}
