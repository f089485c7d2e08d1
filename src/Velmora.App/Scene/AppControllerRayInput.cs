using Velmora.Game;
using Velmora.Game.UI;
using Velmora.Headset;

namespace Velmora.App;

/// <summary>
/// Presses the ray interactor on its object while the controller's index trigger is held,
/// stretches the ray's line up to what the ray hits and puts the hit dot there (shown only
/// while the line is and the ray hits something).
/// </summary>
public sealed class AppControllerRayInput : Behaviour
{
    public ControllerHand hand { get; set; }

    /// <summary>The dot drawn where the ray hits; set in the scene.</summary>
    public Renderer? hitDot { get; set; }

    private RayInteractor? _interactor;
    private RayLineVisual? _line;

    protected override void Awake()
    {
        base.Awake();
        _interactor = GetComponent<RayInteractor>();
        _line = GetComponent<RayLineVisual>();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        // The line visual may be added after this behaviour woke.
        _line ??= GetComponent<RayLineVisual>();
        if (_line?.lineRenderer is { } line)
        {
            var scale = line.transform.localScale;
            line.transform.localScale = scale with { Z = _line.length };
        }
        if (hitDot is not null)
        {
            var hit = _interactor is { isActiveAndEnabled: true } ray && ray.currentHit.isValid;
            hitDot.enabled = hit && _line is { isActiveAndEnabled: true } && _line.lineRenderer is { enabled: true };
            if (hit) hitDot.transform.localPosition = new System.Numerics.Vector3(0, 0, _interactor!.currentHit.distance);
        }
    }

    protected override void Update()
    {
        base.Update();
        var controller = HeadsetRuntime.Instance?.GetController(hand);
        if (_interactor is not null)
            _interactor.isPressed = controller is { connected: true } && controller.GetButton(ControllerButton.IndexTrigger);
    }
}
