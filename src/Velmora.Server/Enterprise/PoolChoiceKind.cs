namespace Velmora.Server.Enterprise;

public enum PoolChoiceKind
{
    /// <summary>An idle server was found.</summary>
    Idle,
    /// <summary>The pool has no servers at all.</summary>
    Empty,
    /// <summary>Every server of the pool is busy or unreachable.</summary>
    AllBusy,
}
