namespace Velmora.Game.UI;

/// <summary>
/// An editable text. A click activates it (it becomes focused and selected, raising
/// <see cref="onSelect"/>); while focused it opens the system soft keyboard for the
/// <see cref="keyboardType"/> it asks for (none when that is not a defined type) and takes the
/// keyboard's text each frame. Done submits (<see cref="onSubmit"/>), then editing ends;
/// cancelling, losing the selection or <see cref="DeactivateInputField"/> end it too, each
/// end raising <see cref="onEndEdit"/> once. <see cref="onValueChanged"/> follows every change of the text.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";
    private TouchScreenKeyboard? _keyboard;

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();
    public UIEvent<string> onSubmit { get; } = new();
    public UIEvent<string> onSelect { get; } = new();

    /// <summary>Shows the text; optional.</summary>
    public Text? textComponent { get; set; }

    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Caret index in the text, 0..length.</summary>
    public int caretPosition
    {
        get;
        set => field = Math.Clamp(value, 0, _text.Length);
    }

    public LineType lineType { get; set; } = LineType.SingleLine;

    public bool multiLine => lineType != LineType.SingleLine;

    public TouchScreenKeyboardType keyboardType { get; set; } = TouchScreenKeyboardType.Default;

    /// <summary>Asks the soft keyboard to hide its own input line.</summary>
    public bool shouldHideMobileInput { get; set; }

    public bool readOnly { get; set; }

    /// <summary>0: no limit.</summary>
    public int characterLimit { get; set; }

    /// <summary>Being edited now.</summary>
    public bool isFocused { get; private set; }

    /// <summary>The soft keyboard the field opened, while it is open.</summary>
    public TouchScreenKeyboard? touchScreenKeyboard => _keyboard is { active: true } ? _keyboard : null;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) ActivateInputField();
    }

    /// <summary>Starts editing (when interactable and not read-only); nothing when already editing.</summary>
    public void ActivateInputField()
    {
        if (isFocused || !IsInteractable() || readOnly) return;
        isFocused = true;
        EventSystem.current?.SetSelectedGameObject(gameObject);
        caretPosition = _text.Length;
        if (TouchScreenKeyboard.isSupported && Enum.IsDefined(keyboardType))
        {
            TouchScreenKeyboard.hideInput = shouldHideMobileInput;
            _keyboard = TouchScreenKeyboard.Open(_text, keyboardType, autocorrection: true, multiline: multiLine);
        }
        onSelect.Invoke(_text);
    }

    /// <summary>Ends editing: closes the keyboard and raises <see cref="onEndEdit"/>; nothing when not editing.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        var keyboard = _keyboard;
        _keyboard = null;
        if (keyboard is { active: true }) keyboard.active = false;
        SetDirty();
        onEndEdit.Invoke(_text);
    }

    /// <summary>Submits the text as the done key would: <see cref="onSubmit"/>, then the end of editing.</summary>
    public void Submit()
    {
        if (!isFocused) return;
        onSubmit.Invoke(_text);
        DeactivateInputField();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    protected override void Update()
    {
        base.Update();
        if (!isFocused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        var keyboard = _keyboard;
        if (keyboard == null) return;
        if (keyboard.text != _text)
        {
            SetText(keyboard.text, notify: true);
            caretPosition = _text.Length;
        }
        switch (keyboard.status)
        {
            case TouchScreenKeyboardStatus.Visible when keyboard.active:
                return;
            case TouchScreenKeyboardStatus.Done:
                Submit();
                break;
            default:
                DeactivateInputField();
                break;
        }
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text) return;
        _text = value;
        caretPosition = Math.Min(caretPosition, _text.Length);
        if (textComponent != null) textComponent.text = value;
        SetDirty();
        if (notify) onValueChanged.Invoke(value);
    }
}
