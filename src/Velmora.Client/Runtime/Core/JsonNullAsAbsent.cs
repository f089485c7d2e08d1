using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Client;

/// <summary>
/// Reads a JSON <c>null</c> given for a number or a boolean as if the key were absent (the
/// field keeps its empty value) instead of failing the whole message; any other value is read
/// as usual.
/// </summary>
internal sealed class JsonNullAsAbsent<T> : JsonConverter<T> where T : struct
{
    public override bool HandleNull => true;

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? default : JsonSerializer.Deserialize<T>(ref reader);

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, value);
}
