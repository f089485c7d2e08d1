using Velmora.Game;
using Velmora.Game.UI;
using Velmora.Headset;

namespace Velmora.App;

/// <summary>
/// Presses the ray interactor on its object while the controller's index trigger is held, and
/// stretches the ray's line up to what the ray hits.
/// </summary>
public sealed class AppControllerRayInput : Behaviour
{
    public ControllerHand hand { get; set; }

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
        if (_line?.lineRenderer is { } line)
        {
            var scale = line.transform.localScale;
            line.transform.localScale = scale with { Z = _line.length };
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
