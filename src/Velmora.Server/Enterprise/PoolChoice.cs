/*
 * Pairs a pool search's outcome with the server found; ServerPool sets Address for Idle alone.
 */
namespace Velmora.Server.Enterprise;

public readonly record struct PoolChoice(PoolChoiceKind Kind, PoolAddress? Address);
