using System.Text;
using Velmora.Media.Input;

namespace Velmora.Media.Multicast;

/// <summary>
/// The packets members of a multicast group send each other, one per UDP datagram:
/// <code>
/// offset 0  4 bytes  magic "VMRG"
///        4  u8       version (1)
///        5  u8       kind (<see cref="MulticastPacketKind"/>)
///        6  u8       the sender's subgroup
///        7  u8       n, the length of the member name (1..64)
///        8  n bytes  the member name, UTF-8 without control characters
///      8+n           announce, leave: nothing; inputs: an input batch (<see cref="InputWireFormat"/>)
///                    whose values are byte values (kind State) and poses only
/// </code>
/// Reading is strict: a packet that is short, too long, of another version or kind, with a bad
/// name, trailing bytes or a bad batch is rejected whole with a reason, never thrown.
/// </summary>
public static class MulticastWireFormat
{
    public static ReadOnlySpan<byte> Magic => "VMRG"u8;

    public const byte Version = 1;

    public const int HeaderSize = 8;

    public const int MaxMemberBytes = 64;

    /// <summary>Largest packet written or accepted: fits one Ethernet frame over IPv4 and IPv6, so nothing is fragmented.</summary>
    public const int MaxPacketSize = 1400;

    /// <summary>Writes the header and the member name; returns their size. Throws for a bad name or a short destination.</summary>
    public static int WriteHeader(Span<byte> destination, MulticastPacketKind kind, byte subgroup, string member)
    {
        if (!TryValidateMember(member, out var error)) throw new ArgumentException(error, nameof(member));
        int n = Encoding.UTF8.GetByteCount(member);
        if (destination.Length < HeaderSize + n) throw new ArgumentException("destination too small for the packet header", nameof(destination));
        Magic.CopyTo(destination);
        destination[4] = Version;
        destination[5] = (byte)kind;
        destination[6] = subgroup;
        destination[7] = (byte)n;
        Encoding.UTF8.GetBytes(member, destination[HeaderSize..]);
        return HeaderSize + n;
    }

    /// <summary>Whether a member name can travel: 1 to 64 bytes of UTF-8, no control characters.</summary>
    public static bool TryValidateMember(string? member, out string error)
    {
        if (string.IsNullOrEmpty(member)) { error = "member name is empty"; return false; }
        int n = Encoding.UTF8.GetByteCount(member);
        if (n > MaxMemberBytes) { error = $"member name of {n} bytes is longer than {MaxMemberBytes}"; return false; }
        for (int i = 0; i < member.Length; i++)
        {
            var c = member[i];
            if (char.IsControl(c)) { error = $"member name has control character U+{(int)c:X4}"; return false; }
            if (char.IsHighSurrogate(c) && i + 1 < member.Length && char.IsLowSurrogate(member[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) { error = "member name has a lone surrogate"; return false; }
        }
        error = "";
        return true;
    }

    /// <summary>
    /// Reads one packet. On failure <paramref name="packet"/> is default and <paramref name="error"/>
    /// says what is wrong; nothing is thrown for any input.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> datagram, out MulticastPacket packet, out string error)
    {
        packet = default;
        if (datagram.Length < HeaderSize) { error = $"packet of {datagram.Length} bytes is shorter than its {HeaderSize}-byte header"; return false; }
        if (datagram.Length > MaxPacketSize) { error = $"packet of {datagram.Length} bytes exceeds {MaxPacketSize}"; return false; }
        if (!datagram[..4].SequenceEqual(Magic)) { error = "packet does not start with \"VMRG\""; return false; }
        if (datagram[4] != Version) { error = $"packet version {datagram[4]}, expected {Version}"; return false; }
        var kind = (MulticastPacketKind)datagram[5];
        if (kind is not (MulticastPacketKind.Announce or MulticastPacketKind.Leave or MulticastPacketKind.Inputs))
        { error = $"packet has unknown kind {datagram[5]}"; return false; }
        byte subgroup = datagram[6];
        int n = datagram[7];
        if (n == 0) { error = "member name is empty"; return false; }
        if (n > MaxMemberBytes) { error = $"member name of {n} bytes is longer than {MaxMemberBytes}"; return false; }
        if (datagram.Length < HeaderSize + n) { error = $"member name truncated: {datagram.Length - HeaderSize} of {n} bytes"; return false; }
        var nameBytes = datagram.Slice(HeaderSize, n);
        if (!System.Text.Unicode.Utf8.IsValid(nameBytes)) { error = "member name is not valid UTF-8"; return false; }
        var member = Encoding.UTF8.GetString(nameBytes);
        if (!TryValidateMember(member, out error)) return false;

        var body = datagram[(HeaderSize + n)..];
        if (kind != MulticastPacketKind.Inputs)
        {
            if (!body.IsEmpty) { error = $"{kind} packet has {body.Length} bytes after the member name"; return false; }
            packet = new MulticastPacket(kind, subgroup, member, default);
            return true;
        }
        if (!InputWireFormat.TryValidate(body, out _, out var batchError)) { error = batchError; return false; }
        var reader = new InputBatchReader(body);
        for (int index = 0; reader.TryReadNext(out var value); index++)
        {
            if (value.Kind is not (InputValueKind.State or InputValueKind.Pose))
            { error = $"input value {index} is a {value.Kind}; a group carries byte values and poses only"; return false; }
        }
        packet = new MulticastPacket(kind, subgroup, member, body);
        error = "";
        return true;
    }
}
