/*
 * Writes the service's messages as UTF-8 bytes ready for the message queue. Membership and Error
 * both go through Write, so every message has the same five fields whatever its type.
 */
using System.Buffers;
using System.Text.Json;

namespace Vmr.Multicast;

/// <summary>
/// The membership messages the service queues for the application, UTF-8 JSON:
/// <c>{"Type":"join","Member":"...","Subgroup":3,"Source":"10.0.0.5:5000","ErrorCode":0}</c>.
/// </summary>
internal static class MulticastMessages
{
    public const string TypeJoin = "join";
    public const string TypeChangeMembership = "change-membership";
    public const string TypeLeave = "leave";
    public const string TypeError = "error";

    public static byte[] Membership(string type, string member, byte subgroup, string source) => Write(type, member, subgroup, source, 0);

    /// <summary>
    /// No member is involved, so Member is empty and Subgroup 0; the caller passes the group as the
    /// source.
    /// </summary>
    public static byte[] Error(int errorCode, string source) => Write(TypeError, "", 0, source, errorCode);

    private static byte[] Write(string type, string member, int subgroup, string source, int errorCode)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        // Disposing the writer flushes it into the buffer, so the bytes may be read only after
        // this block.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("Type", type);
            json.WriteString("Member", member);
            json.WriteNumber("Subgroup", subgroup);
            json.WriteString("Source", source);
            json.WriteNumber("ErrorCode", errorCode);
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
