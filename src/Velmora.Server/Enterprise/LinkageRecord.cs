using System.Text.Json.Serialization;

namespace Velmora.Server.Enterprise;

/// <summary>The answer of GET /linkage: HOST:PORT of the streaming server to link to.</summary>
public sealed record LinkageRecord([property: JsonPropertyName("address")] string Address);
