namespace Velmora.Game.UI;

/// <summary>How a text field treats Enter.</summary>
public enum LineType
{
    /// <summary>One line: Enter submits.</summary>
    SingleLine = 0,
    /// <summary>Text may wrap, but Enter submits.</summary>
    MultiLineSubmit = 1,
    /// <summary>Enter adds a line break.</summary>
    MultiLineNewline = 2,
}
