namespace Velmora.Media.Multicast;

/// <summary>The kind byte of a group packet; it fixes what follows the member name.</summary>
public enum MulticastPacketKind : byte
{
    /// <summary>"I am in the group, in this subgroup": sent periodically and on every change. Nothing follows.</summary>
    Announce = 1,
    /// <summary>"I am leaving the group". Nothing follows.</summary>
    Leave = 2,
    /// <summary>The member's pended values: an input batch follows.</summary>
    Inputs = 3,
}
