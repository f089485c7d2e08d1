namespace Vmr.Input;

/// <summary>The kinds of feedback the server sends.</summary>
internal enum ReceivedKind : byte { State, PointerHit, Vibration }
