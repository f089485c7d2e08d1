namespace Velmora.App;

/// <summary>The multicast group the sample joins (<c>--multicast</c>, <c>--multicast-interface</c>).</summary>
public sealed record SampleMulticastOptions(string Group, int Port, string? Interface);
