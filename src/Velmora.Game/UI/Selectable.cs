/*
 * Reduces pointer, selection and availability to one state and colours the target graphic for it.
 * The event handlers and setters first update their own field, then call ApplyState, which starts
 * a fade only when currentSelectionState differs from _shown. Setting _shown to null makes the
 * next call apply the colour even if the state is the same. An override of a handler has to call
 * the base method, or the counts and the colour fall behind.
 */
namespace Velmora.Game.UI;

/// <summary>
/// A control the pointer can hover, press and select. Its target graphic is tinted with the
/// colour block's colour for the current state (times the multiplier), faded over the block's
/// fade duration. Not interactable: the disabled colour, and no pointer reaction.
/// </summary>
public abstract class Selectable : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private ColorBlock _colors = ColorBlock.defaultColorBlock;
    private Graphic? _targetGraphic;
    private SelectionState? _shown;
    /// <summary>
    /// Counts and not flags, as several pointers can act on one control: if two press and one lets
    /// go, 1 remains and the control stays pressed.
    /// </summary>
    private int _pointersInside;
    private int _pointersDown;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // Clears hover and press but keeps hasSelection, so an active control that was
            // selected shows Selected when it becomes interactable again.
            if (!value) ReleasePointers();
            ApplyState(instant: false);
        }
    }

    public ColorBlock colors
    {
        get => _colors;
        set
        {
            if (_colors == value) return;
            _colors = value;
            _shown = null;
            ApplyState(instant: false);
        }
    }

    /// <summary>The graphic tinted by the state colours; by default the first graphic on the same object.</summary>
    public Graphic? targetGraphic
    {
        // Kept once found; while there is none, or after null is assigned, the next read searches
        // again.
        get => _targetGraphic ??= GetComponent<Graphic>();
        set
        {
            _targetGraphic = value;
            _shown = null;
            ApplyState(instant: true);
        }
    }

    public bool isPointerInside => _pointersInside > 0;

    public bool isPointerDown => _pointersDown > 0;

    public bool hasSelection { get; private set; }

    /// <summary>
    /// The first match wins, so a selected control under the pointer shows Selected, not
    /// Highlighted.
    /// </summary>
    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown ? SelectionState.Pressed
        : hasSelection ? SelectionState.Selected
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Interactable and active.</summary>
    public bool IsInteractable() => _interactable && isActiveAndEnabled;

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointersInside++;
        ApplyState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        // Stops at 0 because an exit may follow ReleasePointers; from -1 the next enter would only
        // reach 0 and not count as inside.
        _pointersInside = Math.Max(0, _pointersInside - 1);
        ApplyState(instant: false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pointersDown++;
        ApplyState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointersDown = Math.Max(0, _pointersDown - 1);
        ApplyState(instant: false);
    }

    public virtual void OnSelect()
    {
        hasSelection = true;
        ApplyState(instant: false);
    }

    public virtual void OnDeselect()
    {
        hasSelection = false;
        ApplyState(instant: false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _shown = null;
        ApplyState(instant: true);
    }

    protected override void OnDisable()
    {
        ReleasePointers();
        hasSelection = false;
        base.OnDisable();
    }

    private void ReleasePointers()
    {
        _pointersInside = 0;
        _pointersDown = 0;
    }

    private void ApplyState(bool instant)
    {
        var state = currentSelectionState;
        if (_shown == state) return;
        _shown = state;
        var graphic = targetGraphic;
        if (graphic == null) return;
        graphic.CrossFadeColor(_colors.ColorOf(state) * _colors.colorMultiplier, instant ? 0 : _colors.fadeDuration, true, true);
    }
}
