using Velmora.Game;
using Velmora.Game.UI;
using Velmora.Headset;

namespace Velmora.App;

/// <summary>Presses the ray interactor on its object while the controller's index trigger is held.</summary>
public sealed class AppControllerRayInput : Behaviour
{
    public ControllerHand hand { get; set; }

    private RayInteractor? _interactor;

    protected override void Awake()
    {
        base.Awake();
        _interactor = GetComponent<RayInteractor>();
    }

    protected override void Update()
    {
        base.Update();
        var controller = HeadsetRuntime.Instance?.GetController(hand);
        if (_interactor is not null)
            _interactor.isPressed = controller is { connected: true } && controller.GetButton(ControllerButton.IndexTrigger);
    }
}
