using System.Text.Json.Serialization;

namespace Velmora.Server.Enterprise;

/// <summary>One entry of GET /contents; keys as the client's record reads them.</summary>
public sealed record ContentRecord(
    [property: JsonPropertyName("repository")] RepositoryRecord Repository,
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("version")] string Version,
    [property: JsonPropertyName("author")] string Author,
    [property: JsonPropertyName("description")] string Description,
    [property: JsonPropertyName("thumbnails")] IReadOnlyList<string> Thumbnails,
    [property: JsonPropertyName("screenshots")] IReadOnlyList<string> Screenshots);
