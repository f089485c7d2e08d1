using System.Text.Json.Serialization;

namespace Velmora.Server.Enterprise;

/// <summary>A running content group, as GET and POST /groups answer it.</summary>
public sealed record GroupRecord(
    [property: JsonPropertyName("group_id")] string GroupId,
    [property: JsonPropertyName("content_id")] string ContentId,
    [property: JsonPropertyName("access_point")] string AccessPoint);
