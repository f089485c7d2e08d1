namespace Velmora.GeneratedInput;

/// <summary>A generated or corpus input that a parser did not handle as documented.</summary>
public sealed class GeneratedInputException(string message) : Exception(message);
