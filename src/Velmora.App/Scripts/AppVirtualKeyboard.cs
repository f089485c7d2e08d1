using Velmora.Game;
using Velmora.Game.UI;
using Velmora.Headset;

namespace Velmora.App;

/// <summary>
/// Connects the headset's virtual keyboard to the text fields beside it (every field under the
/// parent of the keyboard's object): selecting a field shows the keyboard and makes that field
/// the one typed into; committed text and backspace edit the field itself, and every other change
/// of a field's text is passed back to the keyboard as its text context. The keyboard is shown
/// while this object is active, and hides when the field typed into is no longer shown.
/// </summary>
public class AppVirtualKeyboard : Behaviour, IVirtualKeyboardTextHandler
{
    /// <summary>One text field the keyboard can type into.</summary>
    public sealed class InputFieldInfo
    {
        private readonly AppVirtualKeyboard _owner;
        private readonly InputField _inputField;

        public InputFieldInfo(AppVirtualKeyboard owner, InputField inputField)
        {
            _owner = owner;
            _inputField = inputField;
            _inputField.onValueChanged.AddListener(onValueChanged);
            // The field reports its selection (the pointer activating it) with its current text.
            _inputField.onSelect.AddListener(onSelect);
        }

        public InputField inputField => _inputField;

        public void onValueChanged(string value) => _owner._runtimeKeyboard?.ChangeTextContext(value);

        public void onSelect(string value) => _owner.onInputFieldSelected(this, value);

        /// <summary>Ends the field's editing, when it is being edited.</summary>
        public void Deactivate()
        {
            if (_inputField.isFocused)
                _inputField.DeactivateInputField();
        }

        /// <summary>
        /// Inserts text at the end of a field being edited. A line break submits a single-line
        /// field and is not inserted: a single-line text never holds one.
        /// </summary>
        public void CommitTextFromKeyboard(string value)
        {
            if (!_inputField.isFocused)
                return;
            _inputField.onValueChanged.RemoveListener(onValueChanged);
            try
            {
                if (value == "\n" && !_inputField.multiLine)
                {
                    _inputField.Submit();
                    return;
                }
                _inputField.text += value;
                _inputField.caretPosition = _inputField.text.Length;
            }
            finally
            {
                _inputField.onValueChanged.AddListener(onValueChanged);
            }
        }

        /// <summary>Deletes the last character (one UTF-16 unit) of a field being edited.</summary>
        public void Backspace()
        {
            if (!_inputField.isFocused || _inputField.text.Length == 0)
                return;
            _inputField.onValueChanged.RemoveListener(onValueChanged);
            try
            {
                _inputField.text = _inputField.text[..^1];
                _inputField.caretPosition = _inputField.text.Length;
            }
            finally
            {
                _inputField.onValueChanged.AddListener(onValueChanged);
            }
        }
    }

    /// <summary>A keyboard type outside the defined ones: the fields open no system soft keyboard of their own.</summary>
    private const TouchScreenKeyboardType NoSoftKeyboard = (TouchScreenKeyboardType)(-1);

    private VirtualKeyboard? _runtimeKeyboard;
    private readonly List<InputFieldInfo> _inputFields = new();
    private InputFieldInfo? _activeInputField;

    public IReadOnlyList<InputFieldInfo> inputFields => _inputFields;

    /// <summary>The field typed into, or null.</summary>
    public InputFieldInfo? activeInputField => _activeInputField;

    // As the keyboard's text handler it keeps no text: the fields hold it and are edited through
    // the keyboard's events, so the keyboard's own editing operations do nothing here.
    public Action<string>? OnTextChanged { get; set; }

    string IVirtualKeyboardTextHandler.text => "";

    bool IVirtualKeyboardTextHandler.submitOnEnter => false;

    bool IVirtualKeyboardTextHandler.isFocused => false;

    void IVirtualKeyboardTextHandler.Submit() { }

    void IVirtualKeyboardTextHandler.AppendText(string value) { }

    void IVirtualKeyboardTextHandler.ApplyBackspace() { }

    void IVirtualKeyboardTextHandler.MoveTextEnd() { }

    protected override void Awake()
    {
        base.Awake();
        _runtimeKeyboard = HeadsetRuntime.Instance?.keyboard;
        if (_runtimeKeyboard is not null)
            _runtimeKeyboard.textHandler = this;
    }

    protected override void Start()
    {
        base.Start();
        var parent = transform.parent;
        if (parent is not null)
        {
            foreach (var field in parent.GetComponentsInChildren<InputField>(true))
            {
                field.keyboardType = NoSoftKeyboard;
                _inputFields.Add(new InputFieldInfo(this, field));
            }
        }
        if (_runtimeKeyboard is not null)
        {
            _runtimeKeyboard.CommitText += onCommitText;
            _runtimeKeyboard.KeyboardHidden += onHidden;
            _runtimeKeyboard.Backspace += onBackspace;
        }
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        base.Update();
        // The panel of the field typed into was closed: the keyboard goes with it.
        if (_activeInputField is { inputField.gameObject.activeInHierarchy: false })
            onHidden();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_runtimeKeyboard is not null)
            _runtimeKeyboard.visible = true;
    }

    protected override void OnDisable()
    {
        if (_runtimeKeyboard is not null)
            _runtimeKeyboard.visible = false;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (_runtimeKeyboard is not null)
        {
            _runtimeKeyboard.CommitText -= onCommitText;
            _runtimeKeyboard.KeyboardHidden -= onHidden;
            _runtimeKeyboard.Backspace -= onBackspace;
            if (ReferenceEquals(_runtimeKeyboard.textHandler, this))
                _runtimeKeyboard.textHandler = null;
        }
        base.OnDestroy();
    }

    private void onInputFieldSelected(InputFieldInfo info, string value)
    {
        // Selecting the active field again must not end the edit it has just begun.
        if (_activeInputField != info)
            _activeInputField?.Deactivate();
        _activeInputField = info;
        _runtimeKeyboard?.ChangeTextContext(value);
        gameObject.SetActive(true);
    }

    private void onCommitText(string value) => _activeInputField?.CommitTextFromKeyboard(value);

    private void onBackspace() => _activeInputField?.Backspace();

    private void onHidden()
    {
        _activeInputField?.Deactivate();
        _activeInputField = null;
        // The keyboard hid itself; the next selection shows it again.
        gameObject.SetActive(false);
    }
}
