namespace Velmora.Game.UI;

/// <summary>
/// The visible line of a ray interactor, drawn up to what it hits. Turning the visual off hides
/// the line; <see cref="lineRenderer"/> is the geometry drawn for it, when the scene gives one.
/// </summary>
public sealed class RayLineVisual : Behaviour
{
    public RayInteractor? interactor { get; set; }

    public Renderer? lineRenderer { get; set; }

    /// <summary>The length to draw: up to the current hit, else the ray's reach.</summary>
    public float length
    {
        get
        {
            var source = interactor ?? GetComponent<RayInteractor>();
            if (source == null) return 0;
            return source.currentHit.isValid ? source.currentHit.distance : source.maxDistance;
        }
    }
}
