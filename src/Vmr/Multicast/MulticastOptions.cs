namespace Vmr.Multicast;

/// <summary>Timing and limits of the multicast service; read when it starts up.</summary>
public sealed record MulticastOptions
{
    /// <summary>How often a member in the group announces itself and its subgroup.</summary>
    public TimeSpan AnnounceInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>A member not heard from for this long has left.</summary>
    public TimeSpan MemberTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Most members kept; packets of further members are dropped (a group is a room of headsets).</summary>
    public int MaxMembers { get; init; } = 256;

    /// <summary>Most distinct byte values and, separately, poses kept per member.</summary>
    public int MaxValuesPerMember { get; init; } = 1024;

    /// <summary>Most received packets waiting for the next update; beyond it inputs packets are dropped, beyond twice it every packet.</summary>
    public int MaxPendingPackets { get; init; } = 4096;
}
