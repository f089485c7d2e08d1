namespace Velmora.Headset;

/// <summary>
/// What the virtual keyboard edits through: the keyboard sets the change callback when the
/// handler is attached and asks the handler for its text, its focus and whether Enter submits;
/// its own editing operations go through the other members.
/// </summary>
public interface IVirtualKeyboardTextHandler
{
    /// <summary>The change callback the keyboard sets.</summary>
    Action<string>? OnTextChanged { get; set; }

    /// <summary>The text being edited, as the handler keeps it.</summary>
    string text { get; }

    /// <summary>Whether Enter submits the text.</summary>
    bool submitOnEnter { get; }

    /// <summary>Whether the handler has the keyboard's focus.</summary>
    bool isFocused { get; }

    void Submit();

    void AppendText(string value);

    void ApplyBackspace();

    void MoveTextEnd();
}
