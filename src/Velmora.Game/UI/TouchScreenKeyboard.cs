namespace Velmora.Game.UI;

/// <summary>
/// The system soft keyboard: at most one is open at a time. While it is open it edits its own
/// <see cref="text"/>; on this host the user's side is the desktop keyboard, read once per frame
/// by the event system (typed characters, Backspace, Enter for done, Escape for cancel), or
/// <see cref="Type"/>, <see cref="Backspace"/>, <see cref="Submit"/> and <see cref="Cancel"/> in tests.
/// </summary>
public sealed class TouchScreenKeyboard
{
    private static TouchScreenKeyboard? _current;
    private string _text;
    private bool _active;

    private TouchScreenKeyboard(string text, TouchScreenKeyboardType type, bool autocorrection, bool multiline, bool secure, bool alert)
    {
        _text = text;
        this.type = type;
        this.autocorrection = autocorrection;
        this.multiline = multiline;
        this.secure = secure;
        this.alert = alert;
    }

    /// <summary>The host is the headset player, which has a soft keyboard.</summary>
    public static bool isSupported => Application.isMobilePlatform;

    /// <summary>Whether a keyboard is shown now.</summary>
    public static bool visible => _current is { active: true };

    /// <summary>Whether the keyboard hides its own input line (text fields set it from their hide-mobile-input option).</summary>
    public static bool hideInput { get; set; }

    /// <summary>The open keyboard, or null.</summary>
    public static TouchScreenKeyboard? current => _current is { active: true } ? _current : null;

    /// <summary>Opens the keyboard with a text; a keyboard already open loses focus.</summary>
    public static TouchScreenKeyboard Open(string? text, TouchScreenKeyboardType type = TouchScreenKeyboardType.Default,
        bool autocorrection = true, bool multiline = false, bool secure = false, bool alert = false)
    {
        if (_current is { active: true } previous) previous.Close(TouchScreenKeyboardStatus.LostFocus);
        var keyboard = new TouchScreenKeyboard(text ?? "", type, autocorrection, multiline, secure, alert) { active = true };
        _current = keyboard;
        return keyboard;
    }

    public TouchScreenKeyboardType type { get; }
    public bool autocorrection { get; }
    public bool multiline { get; }
    public bool secure { get; }
    public bool alert { get; }

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public TouchScreenKeyboardStatus status { get; private set; } = TouchScreenKeyboardStatus.Visible;

    /// <summary>Open and shown; setting false closes it (status LostFocus unless it had finished).</summary>
    public bool active
    {
        get => _active;
        set
        {
            if (_active == value) return;
            if (value)
            {
                _active = true;
                status = TouchScreenKeyboardStatus.Visible;
            }
            else
            {
                Close(TouchScreenKeyboardStatus.LostFocus);
            }
        }
    }

    public void Type(string typed)
    {
        if (!active || string.IsNullOrEmpty(typed)) return;
        foreach (var c in typed)
        {
            if (c == '\n' || c == '\r')
            {
                if (multiline)
                {
                    _text += '\n';
                }
                else { Submit(); return; }
            }
            else if (c == '\b')
            {
                Backspace();
            }
            else if (!char.IsControl(c))
            {
                _text += c;
            }
        }
    }

    /// <summary>Deletes the last character (one UTF-16 unit).</summary>
    public void Backspace()
    {
        if (active && _text.Length > 0) _text = _text[..^1];
    }

    public void Submit() => Close(TouchScreenKeyboardStatus.Done);

    public void Cancel() => Close(TouchScreenKeyboardStatus.Canceled);

    /// <summary>Feeds the open keyboard from the host's keyboard; called once per frame by the event system.</summary>
    internal static void ReadHostInput()
    {
        var keyboard = current;
        if (keyboard == null) return;
        if (Input.GetKeyDown(KeyCode.Escape)) { keyboard.Cancel(); return; }
        keyboard.Type(Input.inputString);
        if (Input.GetKeyDown(KeyCode.Backspace)) keyboard.Backspace();
        if (Input.GetKeyDown(KeyCode.Return)) keyboard.Type("\n");
    }

    internal static void ResetForTests()
    {
        _current = null;
        hideInput = false;
    }

    private void Close(TouchScreenKeyboardStatus why)
    {
        if (!active) return;
        _active = false;
        status = why;
        if (_current == this) _current = null;
    }
}
