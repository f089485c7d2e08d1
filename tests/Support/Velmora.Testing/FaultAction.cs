/*
 * Fates that FaultDecider.Next picks from, one per packet.
 */
namespace Velmora.Testing;

/// <summary>
/// Drop outranks Hold, which outranks Duplicate.
/// </summary>
public enum FaultAction { Forward, Drop, Hold, Duplicate }
