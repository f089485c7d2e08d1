/*
 * Carries one repository's name, which System.Text.Json maps to the lowercase key "name".
 */
using System.Text.Json.Serialization;

namespace Velmora.Server.Enterprise;

public sealed record RepositoryRecord([property: JsonPropertyName("name")] string Name);
