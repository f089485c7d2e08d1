namespace Velmora.Game;

/// <summary>A named output group an <see cref="AudioSource"/> can be routed to.</summary>
public sealed class AudioMixerGroup(string name)
{
    public string name { get; } = name;

    public override string ToString() => name;
}
