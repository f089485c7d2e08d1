namespace Velmora.Game.UI;

/// <summary>A piece of one line of text drawn in one style.</summary>
public readonly record struct TextRun(string text, bool bold, Color color);
