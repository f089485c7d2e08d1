using System.Text.Json.Serialization;

namespace Velmora.Server.Enterprise;

/// <summary>Body of PUT /content (the key has a capital C on the wire).</summary>
public sealed class GroupCommandArgs
{
    [JsonPropertyName("Command")] public string? Command { get; set; }
}
