namespace Velmora.Game.UI;

/// <summary>
/// A pointing ray from its object's position along its forward axis, as a tracked controller
/// casts it. Whatever drives the device sets <see cref="isPressed"/> (the select input); the
/// event system turns the ray and the press into pointer events.
/// </summary>
public sealed class RayInteractor : Behaviour
{
    /// <summary>Metres the ray reaches.</summary>
    public float maxDistance { get; set; } = 30f;

    /// <summary>The select input is held.</summary>
    public bool isPressed { get; set; }

    public Ray ray => new(transform.position, transform.forward);

    /// <summary>What the ray hit in the last event-system step.</summary>
    public RaycastResult currentHit { get; internal set; }

    protected override void OnDisable() => currentHit = default;
}
