namespace Velmora.Game.UI;

/// <summary>Where an open soft keyboard stands.</summary>
public enum TouchScreenKeyboardStatus
{
    /// <summary>Shown; the user is still typing.</summary>
    Visible = 0,
    /// <summary>The user finished with the done (enter) key.</summary>
    Done = 1,
    Canceled = 2,
    /// <summary>Closed by the application or by another keyboard opening.</summary>
    LostFocus = 3,
}
