namespace Velmora.Media.Sdp;

/// <summary>An "a=" line: "a=name" (a flag, Value null) or "a=name:value".</summary>
public readonly record struct SdpAttribute(string Name, string? Value)
{
    public override string ToString() => Value is null ? Name : Name + ":" + Value;
}
