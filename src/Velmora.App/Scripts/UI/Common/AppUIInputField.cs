using Velmora.Game;
using Velmora.Game.UI;

namespace Velmora.App;

/// <summary>
/// A text field that loads its text at start and saves it through its subclass, with a choice of
/// how the on-screen keyboard is driven: by the field itself, saving when editing ends (the
/// default), or by the system keyboard overlay, whose text the field follows until it closes.
/// </summary>
public abstract class AppUIInputField : Behaviour
{
    /// <summary>How the field and the on-screen keyboard work together.</summary>
    public abstract class KeyboardControlStrategy
    {
        /// <summary>Whether the soft keyboard should hide its own input line.</summary>
        public abstract bool shouldHideSoftKeyboard { get; }

        public abstract void Update(AppUIInputField owner);

        public abstract void OnSelect(AppUIInputField owner, string? value);

        public abstract void OnEndEdit(AppUIInputField owner, string value);
    }

    /// <summary>The field edits its own text; the text is saved when editing ends (focus lost or submitted).</summary>
    public sealed class DefaultControlStrategy : KeyboardControlStrategy
    {
        public override bool shouldHideSoftKeyboard => false;

        public override void Update(AppUIInputField owner) { }

        public override void OnSelect(AppUIInputField owner, string? value) { }

        public override void OnEndEdit(AppUIInputField owner, string value) => owner.SaveText(value);
    }

    /// <summary>
    /// The system keyboard overlay edits the text: the field copies the keyboard's text each frame
    /// and, once the keyboard is closed for any reason (done, cancelled, focus lost), saves it.
    /// </summary>
    public sealed class KeyboardOverlayControlStrategy : KeyboardControlStrategy
    {
        private TouchScreenKeyboard? _keyboard;

        public override bool shouldHideSoftKeyboard => true;

        public override void OnSelect(AppUIInputField owner, string? value)
        {
            owner.inputField.caretPosition = value?.Length ?? 0;
            _keyboard = open(value);
        }

        public override void Update(AppUIInputField owner)
        {
            if (_keyboard is null)
                return;
            var text = _keyboard.text;
            owner.inputField.text = text;
            if (_keyboard.active && _keyboard.status == TouchScreenKeyboardStatus.Visible)
                return;
            owner.SaveText(text);
            owner.inputField.DeactivateInputField();
            if (_keyboard.active)
                _keyboard.active = false;
            _keyboard = null;
        }

        public override void OnEndEdit(AppUIInputField owner, string value)
        {
            owner.SaveText(value);
            _keyboard ??= open(value);
        }

        private static TouchScreenKeyboard open(string? value) =>
            TouchScreenKeyboard.Open(value, TouchScreenKeyboardType.Default, autocorrection: false, multiline: false, secure: false, alert: false);
    }

    private AppUI? _owner;
    private KeyboardControlStrategy _keyboardControlStrategy = null!;

    /// <summary>The text field on the same object.</summary>
    protected InputField inputField { get; private set; } = null!;

    public KeyboardControlStrategy keyboardControlStrategy => _keyboardControlStrategy;

    public bool interactable
    {
        get => inputField.interactable;
        set => inputField.interactable = value;
    }

    /// <summary>The text shown at start.</summary>
    protected abstract string LoadText();

    /// <summary>Keeps the text the user entered.</summary>
    protected abstract void SaveText(string value);

    /// <summary>True when <paramref name="interactable"/> is to be applied this frame; the base leaves the field's flag alone.</summary>
    protected virtual bool TryEvaluateInteractablePerFrame(out bool interactable)
    {
        interactable = true;
        return false;
    }

    protected override void Awake()
    {
        base.Awake();
        _owner = GetComponentInParent<AppUI>();
        inputField = GetComponent<InputField>() ?? throw new InvalidOperationException($"text field '{name}' needs an InputField on its object");
        inputField.onEndEdit.AddListener(onEndEdit);
        // The field reports its selection (the pointer activating it) here.
        inputField.onSelect.AddListener(onSelect);
        _keyboardControlStrategy = _owner?.useVrKeyboardOverlay == true ? new KeyboardOverlayControlStrategy() : new DefaultControlStrategy();
    }

    protected override void Start()
    {
        base.Start();
        inputField.text = LoadText();
        inputField.shouldHideMobileInput = _keyboardControlStrategy.shouldHideSoftKeyboard;
    }

    protected override void Update()
    {
        base.Update();
        if (TryEvaluateInteractablePerFrame(out var interactable))
            inputField.interactable = interactable;
        _keyboardControlStrategy.Update(this);
    }

    public void onSelect(string? value) => _keyboardControlStrategy.OnSelect(this, value);

    public void onEndEdit(string value) => _keyboardControlStrategy.OnEndEdit(this, value);
}
