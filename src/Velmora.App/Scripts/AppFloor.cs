/*
 * Turns controller-ray pointer events into a floor marker and into edits of the anchor. The
 * owner's current dialog decides the mode: one dialog uses the origin marker, another the forward
 * marker, and any other state hides both. Update applies that choice each frame, and switches the
 * collider with it. The handlers share the current interactor and the pressed flag, so a press
 * starts a drag and moves continue it until that same ray releases or leaves.
 */
using System.Numerics;
using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App;

/// <summary>
/// The floor surface: while a floor point is being marked it takes the controller rays' pointer
/// events, shows a pointer marker where a ray meets the floor and moves the anchor's target
/// points to where the user presses.
/// </summary>
public class AppFloor : AppUIFloor, IPointerEnterHandler, IPointerExitHandler, IPointerMoveHandler, IPointerDownHandler, IPointerUpHandler
{
    private Transform _thisTransform = null!;
    private Collider? _collider;
    private Transform _pointerOrigin = null!;
    private Transform _pointerForward = null!;
    private AppUI? _owner;
    private RayInteractor? _currentInteractor;
    private bool _beingDown;

    /// <summary>The point where the ray from <paramref name="origin"/> along <paramref name="forward"/> meets the plane y = <paramref name="height"/>.</summary>
    public static Vector3 IntersectionOnFloor(Vector3 origin, Vector3 forward, float height) =>
        origin + forward * ((height - origin.Y) / forward.Y);

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (interactorFor(eventData) is not { } interactor)
            return;
        _currentInteractor = interactor;
        updatePointer(interactor);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (interactorFor(eventData) is not { } interactor)
            return;
        // Another ray leaving does not end a drag held by the current one.
        if (interactor == _currentInteractor)
        {
            _currentInteractor = null;
            _beingDown = false;
        }
        updatePointer(interactor);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (interactorFor(eventData) is not { } interactor)
            return;
        // The pressing ray becomes the current one, so the last controller to press owns the drag.
        _currentInteractor = interactor;
        _beingDown = true;
        // The press passes start as true and later moves pass false, which lets the anchor tell a
        // new drag from its continuation.
        moveTarget(interactor, start: true);
        updatePointer(interactor);
    }

    public void OnPointerMove(PointerEventData eventData)
    {
        if (interactorFor(eventData) is not { } interactor || interactor != _currentInteractor)
            return;
        updatePointer(interactor);
        if (_beingDown)
            moveTarget(interactor, start: false);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (interactorFor(eventData) is { } interactor && interactor == _currentInteractor)
            _beingDown = false;
    }

    protected override void Awake()
    {
        base.Awake();
        _thisTransform = transform;
        _collider = GetComponent<Collider>();
        // Both markers are required children, whereas a missing collider or owner is tolerated:
        // with no owner no marker is ever chosen.
        _pointerOrigin = transform.Find("Origin") ?? throw new InvalidOperationException($"floor '{name}' needs the child \"Origin\"");
        _pointerForward = transform.Find("Forward") ?? throw new InvalidOperationException($"floor '{name}' needs the child \"Forward\"");
        _owner = GetComponentInParent<AppUI>();
    }

    protected override void Update()
    {
        base.Update();
        if (anchor is not null && !anchor.IsDestroyed)
        {
            // Only the height follows the anchor; X and Z stay at zero.
            _thisTransform.position = new Vector3(0, anchor.transform.position.Y, 0);
            _thisTransform.rotation = anchor.transform.rotation;
        }
        var current = currentPointer();
        // The collider is on only while a marker is in use, so at other times the floor does not
        // catch rays.
        if (_collider is not null)
            _collider.enabled = current is not null;
        // With no current marker both comparisons are false, and both markers are hidden.
        _pointerOrigin.gameObject.SetActive(current == _pointerOrigin);
        _pointerForward.gameObject.SetActive(current == _pointerForward);
    }

    /// <summary>The ray interactor behind a pointer event from a tracked device, or null for any other event.</summary>
    private static RayInteractor? interactorFor(PointerEventData eventData) =>
        eventData.device == PointerDeviceKind.TrackedDevice ? eventData.interactor : null;

    private Transform? currentPointer() => _owner?.currentDialog switch
    {
        AppUIDialogManager.Dialog.SetAnchorRotation => _pointerForward,
        AppUIDialogManager.Dialog.SetAnchorPosition => _pointerOrigin,
        _ => null,
    };

    private void moveTarget(RayInteractor interactor, bool start)
    {
        // The drag needs an AppAnchor; with another kind of anchor, or none, the marker still
        // follows the ray but nothing is moved.
        if (anchor is not AppAnchor appAnchor)
            return;
        var ray = interactor.transform;
        switch (_owner?.currentDialog)
        {
            case AppUIDialogManager.Dialog.SetAnchorRotation:
                appAnchor.MoveForwardByRay(ray.position, ray.forward, start);
                break;
            case AppUIDialogManager.Dialog.SetAnchorPosition:
                appAnchor.MoveOriginByRay(ray.position, ray.forward, start);
                break;
        }
    }

    private void updatePointer(RayInteractor interactor)
    {
        var pointer = currentPointer();
        if (pointer is null)
            return;
        var ray = interactor.transform;
        // A ray from (0, 1.5, 0) along (0, -0.6, 0.8) is scaled by -1.5 / -0.6 = 2.5 and lands at
        // (0, 0, 2).
        var point = IntersectionOnFloor(ray.position, ray.forward, 0f);
        // A level ray divides by zero and gives infinity or NaN; the marker then keeps its last
        // position.
        if (!(float.IsFinite(point.X) && float.IsFinite(point.Z)))
            return;
        pointer.position = point;
        // The position must be set first, because the forward marker is turned to face away from
        // the anchor's origin towards that new point.
        if (pointer == _pointerForward && anchor is AppAnchor appAnchor)
            pointer.rotation = QuaternionMath.LookRotation(pointer.position - appAnchor.currentOrigin, Vector3.UnitY);
    }
}
