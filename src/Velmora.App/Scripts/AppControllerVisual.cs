using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App;

/// <summary>Shows or hides one controller's visuals: its own object, the objects set with it and its pointing rays.</summary>
public class AppControllerVisual : Behaviour
{
    /// <summary>Objects shown and hidden together with the controller; set in the scene.</summary>
    public GameObject[]? otherVisuals { get; set; }

    /// <summary>The controller's pointing-ray line visuals; set in the scene.</summary>
    public RayLineVisual[]? rays { get; set; }

    public bool visible
    {
        get => gameObject.activeSelf;
        set
        {
            gameObject.SetActive(value);
            foreach (var other in otherVisuals ?? [])
                other.SetActive(value);
            foreach (var ray in rays ?? [])
            {
                ray.enabled = value;
                if (ray.lineRenderer is not null)
                    ray.lineRenderer.enabled = value;
            }
        }
    }
}
