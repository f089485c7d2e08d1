namespace Velmora.Headset;

/// <summary>
/// The in-headset virtual keyboard. The application shows and hides it
/// (<see cref="visible"/>) and tells it the text being edited
/// (<see cref="ChangeTextContext"/>); the user's key presses arrive as events.
/// <see cref="TypeText"/>, <see cref="PressBackspace"/> and <see cref="Dismiss"/> are the
/// user's side (the desktop driver, tests).
/// </summary>
public sealed class VirtualKeyboard
{
    /// <summary>A piece of text to insert (a character, a word, or "\n" for Enter).</summary>
    public event Action<string>? CommitText;

    /// <summary>The backspace key.</summary>
    public event Action? Backspace;

    /// <summary>The user closed the keyboard.</summary>
    public event Action? KeyboardHidden;

    /// <summary>Whether the keyboard is shown; set by the application.</summary>
    public bool visible { get; set; }

    /// <summary>
    /// The text handler the keyboard edits through; attaching one sets its change callback to
    /// the keyboard's text context.
    /// </summary>
    public IVirtualKeyboardTextHandler? textHandler
    {
        get => _textHandler;
        set
        {
            _textHandler = value;
            if (value is not null)
                value.OnTextChanged = ChangeTextContext;
        }
    }

    private IVirtualKeyboardTextHandler? _textHandler;

    /// <summary>The keyboard's view of the text being edited, as last told by the application.</summary>
    public string textContext { get; private set; } = "";

    /// <summary>How many times the application changed the text context.</summary>
    public int textContextChangeCount { get; private set; }

    public void ChangeTextContext(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        textContext = text;
        textContextChangeCount++;
    }

    /// <summary>The user typed text; raises <see cref="CommitText"/>. Empty text raises nothing.</summary>
    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > 0)
            CommitText?.Invoke(text);
    }

    /// <summary>The user pressed backspace; raises <see cref="Backspace"/>.</summary>
    public void PressBackspace() => Backspace?.Invoke();

    /// <summary>The user closed the keyboard: it becomes hidden and <see cref="KeyboardHidden"/> is raised.</summary>
    public void Dismiss()
    {
        visible = false;
        KeyboardHidden?.Invoke();
    }
}
