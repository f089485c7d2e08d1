namespace Vmr.Input;

/// <summary>One value of the server's feedback: a state, a pointer hit or a vibration.</summary>
internal struct ReceivedValue
{
    public ReceivedKind Kind;
    public byte Device;
    public byte Control;
    public byte State;
    public PointerHit Hit;
    public float Frequency;
    public float Amplitude;
}
