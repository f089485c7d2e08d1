/*
 * Carries the JSON keys of a group request; a key the body omits leaves its property null.
 */
using System.Text.Json.Serialization;

namespace Velmora.Server.Enterprise;

/// <summary>Body of POST /groups.</summary>
public sealed class CreateGroupArgs
{
    [JsonPropertyName("content_id")] public string? ContentId { get; set; }
    [JsonPropertyName("instance_id")] public string? InstanceId { get; set; }
}
