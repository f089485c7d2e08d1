namespace Velmora.Game.UI;

/// <summary>
/// Turns the rays of the enabled <see cref="RayInteractor"/>s into pointer events, once per frame
/// in its update (create it after the objects that move the rays). The nearest hit among the
/// active canvases' raycast-target graphics (the topmost at the point) and the enabled colliders
/// is the pointer's target. Enter and exit go to the objects between the old and the new target
/// and their first common parent; move to the target's handlers; down to the first handler from
/// the target up, up to the object that took the down, and click when the release is over the
/// object that would have taken the click at the press. A press selects what it pressed, or
/// nothing over nothing; a press on a click target that cannot be selected keeps the selection.
/// It also feeds the open soft keyboard.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly Dictionary<RayInteractor, PointerEventData> _pointers = new();

    /// <summary>The enabled event system of the current world, or null.</summary>
    public static EventSystem? current => GameObject.FindObjectOfType<EventSystem>();

    public GameObject? currentSelectedGameObject { get; private set; }

    /// <summary>Selects an object (null: none): the old one gets its deselect, the new one its select.</summary>
    public void SetSelectedGameObject(GameObject? selected)
    {
        if (selected == currentSelectedGameObject) return;
        var previous = currentSelectedGameObject;
        currentSelectedGameObject = selected;
        if (previous != null && !previous.IsDestroyed)
            foreach (var h in previous.GetComponents<IDeselectHandler>()) Guard(() => h.OnDeselect());
        if (selected != null)
            foreach (var h in selected.GetComponents<ISelectHandler>()) Guard(() => h.OnSelect());
    }

    /// <summary>The nearest thing a ray hits within <paramref name="maxDistance"/>; invalid when nothing.</summary>
    public static RaycastResult Raycast(Ray ray, float maxDistance)
    {
        var best = default(RaycastResult);
        var bestDistance = maxDistance;
        foreach (var canvas in GameObject.FindObjectsOfType<Canvas>())
        {
            if (!canvas.isActiveAndEnabled || !canvas.Raycast(ray, out var point, out var distance) || distance > bestDistance) continue;
            Graphic? top = null;
            foreach (var graphic in canvas.GetGraphics())
                if (graphic.raycastTarget && graphic.rectTransform.canvasRect.Contains(point)) top = graphic;
            if (top == null) continue;
            bestDistance = distance;
            best = new RaycastResult(top.gameObject, ray.GetPoint(distance), distance, point, canvas);
        }
        foreach (var collider in GameObject.FindObjectsOfType<Collider>())
        {
            if (!collider.enabled || !collider.Raycast(ray, bestDistance, out var distance) || distance > bestDistance) continue;
            bestDistance = distance;
            best = new RaycastResult(collider.gameObject, ray.GetPoint(distance), distance, default, null);
        }
        return best;
    }

    protected override void OnDisable()
    {
        foreach (var data in _pointers.Values) Release(data);
        _pointers.Clear();
    }

    protected override void Update()
    {
        base.Update();
        TouchScreenKeyboard.ReadHostInput();
        foreach (var gone in _pointers.Keys.Where(i => !i.isActiveAndEnabled).ToArray())
        {
            Release(_pointers[gone]);
            _pointers.Remove(gone);
        }
        foreach (var interactor in GameObject.FindObjectsOfType<RayInteractor>())
        {
            if (!interactor.isActiveAndEnabled) continue;
            if (!_pointers.TryGetValue(interactor, out var data))
                _pointers[interactor] = data = new PointerEventData(PointerDeviceKind.TrackedDevice, interactor);
            Process(interactor, data);
        }
    }

    private void Process(RayInteractor interactor, PointerEventData data)
    {
        var ray = interactor.ray;
        var hit = Raycast(ray, interactor.maxDistance);
        var moved = hit.gameObject != data.pointerCurrentRaycast.gameObject || hit.worldPosition != data.pointerCurrentRaycast.worldPosition;
        data.ray = ray;
        data.pointerCurrentRaycast = hit;
        interactor.currentHit = hit;

        ChangeHover(data, hit.gameObject);
        if (moved && hit.gameObject != null)
            Send<IPointerMoveHandler>(hit.gameObject, data, static (h, d) => h.OnPointerMove(d));

        if (interactor.isPressed && !data.pressed) Press(data, hit.gameObject);
        else if (!interactor.isPressed && data.pressed) Release(data);
    }

    private void Press(PointerEventData data, GameObject? target)
    {
        data.pressed = true;
        data.pressPosition = data.position;
        data.ClickCandidate = target == null ? null : FindHandler<IPointerClickHandler>(target);
        var down = target == null ? null : FindHandler<IPointerDownHandler>(target);
        data.pointerPress = down ?? data.ClickCandidate;
        // A press on something that takes clicks but cannot be selected (a key of a keyboard) leaves
        // the selection as it is, so that the field being typed into stays in its edit.
        if (data.pointerPress == null || data.pointerPress.GetComponents<ISelectHandler>().Length > 0)
            SetSelectedGameObject(data.pointerPress);
        if (down != null) Send<IPointerDownHandler>(down, data, static (h, d) => h.OnPointerDown(d), bubble: false);
    }

    private void Release(PointerEventData data)
    {
        if (!data.pressed) return;
        data.pressed = false;
        var pressed = data.pointerPress;
        if (pressed != null && !pressed.IsDestroyed)
            Send<IPointerUpHandler>(pressed, data, static (h, d) => h.OnPointerUp(d), bubble: false);
        var target = data.pointerCurrentRaycast.gameObject;
        var clickNow = target == null ? null : FindHandler<IPointerClickHandler>(target);
        if (clickNow != null && clickNow == data.ClickCandidate && !clickNow.IsDestroyed)
            Send<IPointerClickHandler>(clickNow, data, static (h, d) => h.OnPointerClick(d), bubble: false);
        data.pointerPress = null;
        data.ClickCandidate = null;
    }

    private static void ChangeHover(PointerEventData data, GameObject? target)
    {
        var old = data.pointerEnter;
        if (old == target) return;
        var common = CommonRoot(old, target);
        for (var t = old?.transform; t != null && t != common; t = t.parent)
        {
            if (!t.gameObject.IsDestroyed)
                SendOn<IPointerExitHandler>(t.gameObject, data, static (h, d) => h.OnPointerExit(d));
        }

        data.pointerEnter = target;
        var entering = new List<GameObject>();
        for (var t = target?.transform; t != null && t != common; t = t.parent) entering.Add(t.gameObject);
        foreach (var go in entering)
            SendOn<IPointerEnterHandler>(go, data, static (h, d) => h.OnPointerEnter(d));
    }

    private static Transform? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.transform; t != null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t;
        return null;
    }

    private static GameObject? FindHandler<T>(GameObject from) where T : class
    {
        for (var t = from.transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.GetComponents<T>())
                if (c is not Behaviour b || b.isActiveAndEnabled) return t.gameObject;
        }

        return null;
    }

    private static void Send<T>(GameObject target, PointerEventData data, Action<T, PointerEventData> call, bool bubble = true) where T : class
    {
        var handlerObject = bubble ? FindHandler<T>(target) : target;
        if (handlerObject != null) SendOn(handlerObject, data, call);
    }

    private static void SendOn<T>(GameObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        foreach (var handler in target.GetComponents<T>())
        {
            if (handler is Behaviour { isActiveAndEnabled: false }) continue;
            Guard(() => call(handler, data));
        }
    }

    private static void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, "pointer event handler"); }
    }
}
