namespace Velmora.EndToEnd.Tests;

/// <summary>
/// The window tests run one after another: they share the display, the null sound sink (whose
/// monitor one of them records) and the keyboard focus that xdotool gives.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
