using Velmora.Media.Input;
using Velmora.Media.Multicast;
using Vmr.Messages;

namespace Vmr.Multicast;

/// <summary>
/// The other members of the group as this member sees them, kept on the main thread. Packets
/// from the receive thread are applied in arrival order: the first packet of a member is its
/// "join", a packet with another subgroup a "change-membership", a leave packet or silence
/// beyond the timeout a "leave"; each goes to the message queue. Inputs packets replace the
/// member's held values and stamp their arrival time.
/// </summary>
internal sealed class MulticastMembers
{
    private readonly Dictionary<string, MulticastMember> _members = new(StringComparer.Ordinal);
    private readonly MessageQueue _messages;
    private readonly MulticastOptions _options;
    private readonly List<MulticastMember> _expired = new();
    private bool _fullLogged;

    public MulticastMembers(MessageQueue messages, MulticastOptions options)
    {
        _messages = messages;
        _options = options;
    }

    public int Count => _members.Count;

    public MulticastMember? Find(string member) => _members.GetValueOrDefault(member);

    /// <summary>Applies one packet; true when it made a member join.</summary>
    public bool Apply(ReceivedPacket packet)
    {
        var known = _members.TryGetValue(packet.Member, out var member);
        if (packet.Kind == MulticastPacketKind.Leave)
        {
            if (known)
            {
                _members.Remove(packet.Member);
                Queue(MulticastMessages.TypeLeave, member!, packet.Source);
            }
            return false;
        }

        var joined = false;
        if (!known)
        {
            if (_members.Count >= _options.MaxMembers)
            {
                if (!_fullLogged) VmrLog.Warning($"multicast: {_options.MaxMembers} members known; {packet.Member} from {packet.Source} is not taken in");
                _fullLogged = true;
                return false;
            }
            member = new MulticastMember(packet.Member, packet.Subgroup);
            _members.Add(packet.Member, member);
            Queue(MulticastMessages.TypeJoin, member, packet.Source);
            joined = true;
        }
        else if (member!.Subgroup != packet.Subgroup)
        {
            member.Subgroup = packet.Subgroup;
            Queue(MulticastMessages.TypeChangeMembership, member, packet.Source);
        }
        member!.LastHeardMicros = Math.Max(member.LastHeardMicros, packet.ArrivalMicros);

        if (packet.Kind == MulticastPacketKind.Inputs)
        {
            foreach (var v in packet.Values) Hold(member, v);
            member.InputsReceivedMicros = packet.ArrivalMicros;
        }
        return joined;
    }

    /// <summary>Members not heard from within the timeout leave.</summary>
    public void ExpireSilent(long nowMicros)
    {
        var timeout = (long)_options.MemberTimeout.TotalMicroseconds;
        foreach (var m in _members.Values)
            if (nowMicros - m.LastHeardMicros > timeout) _expired.Add(m);
        foreach (var m in _expired)
        {
            _members.Remove(m.Name);
            Queue(MulticastMessages.TypeLeave, m, "");
        }
        _expired.Clear();
        if (_members.Count < _options.MaxMembers) _fullLogged = false;
    }

    /// <summary>Forgets every member without a message (this member left the group).</summary>
    public void Clear()
    {
        _members.Clear();
        _fullLogged = false;
    }

    private void Hold(MulticastMember member, in InputValue v)
    {
        var key = (v.Device, v.Control);
        switch (v.Kind)
        {
            case InputValueKind.State when member.Bytes.ContainsKey(key) || member.Bytes.Count < _options.MaxValuesPerMember:
                member.Bytes[key] = v.ByteValue;
                break;
            case InputValueKind.Pose when member.Poses.ContainsKey(key) || member.Poses.Count < _options.MaxValuesPerMember:
                member.Poses[key] = (v.Position, v.Rotation);
                break;
        }
    }

    private void Queue(string type, MulticastMember member, string source) =>
        _messages.Enqueue(0, MulticastMessages.Membership(type, member.Name, member.Subgroup, source), essential: false);
}
