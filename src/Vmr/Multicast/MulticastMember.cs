using System.Numerics;

namespace Vmr.Multicast;

/// <summary>What the service knows of one other member: its subgroup, when it was last heard and its latest values.</summary>
internal sealed class MulticastMember
{
    public MulticastMember(string name, byte subgroup)
    {
        Name = name;
        Subgroup = subgroup;
    }

    public string Name { get; }
    public byte Subgroup { get; set; }
    public long LastHeardMicros { get; set; }

    /// <summary>Arrival time of the latest inputs packet (engine clock, microseconds); −1 before the first.</summary>
    public long InputsReceivedMicros { get; set; } = -1;

    /// <summary>Latest byte value per device and control; each stays until replaced.</summary>
    public Dictionary<(byte Device, byte Control), byte> Bytes { get; } = new();

    /// <summary>Latest pose per device and control; each stays until replaced.</summary>
    public Dictionary<(byte Device, byte Control), (Vector3 Position, Quaternion Rotation)> Poses { get; } = new();
}
