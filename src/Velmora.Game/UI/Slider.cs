namespace Velmora.Game.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by code or by a pointer
/// pressed and moved along the slider's rectangle (left is the minimum).
/// <see cref="onValueChanged"/> is raised only when the value actually changes.
/// </summary>
public sealed class Slider : Selectable, IPointerMoveHandler
{
    private float _minValue;
    private float _maxValue = 1;
    private float _value;
    private bool _wholeNumbers;

    public UIEvent<float> onValueChanged { get; } = new();

    public float minValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, notify: true);
        }
    }

    public float maxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: true);
        }
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float normalizedValue
    {
        get => _maxValue == _minValue ? 0 : (_value - _minValue) / (_maxValue - _minValue);
        set => this.value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) FollowPointer(eventData);
    }

    public void OnPointerMove(PointerEventData eventData)
    {
        if (IsInteractable() && eventData.pressed && eventData.pointerPress == gameObject) FollowPointer(eventData);
    }

    private void FollowPointer(PointerEventData eventData)
    {
        if (eventData.pointerCurrentRaycast.canvas == null) return;
        var rect = rectTransform.canvasRect;
        if (rect.width <= 0) return;
        normalizedValue = (eventData.position.X - rect.x) / rect.width;
    }

    private void Set(float input, bool notify)
    {
        var low = MathF.Min(_minValue, _maxValue);
        var high = MathF.Max(_minValue, _maxValue);
        var v = Math.Clamp(input, low, high);
        if (_wholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        SetDirty();
        if (notify) onValueChanged.Invoke(v);
    }
}
