namespace Velmora.Client;

public partial class VMRMulticastManager
{
    /// <summary>Where the manager is in its life.</summary>
    public enum State
    {
        /// <summary>Not started, or its start-up failed (then for good).</summary>
        Uninitialized = 0,
        /// <summary>Started, not in the group.</summary>
        Ready = 1,
        /// <summary>Started and in the group.</summary>
        Joined = 2,
    }
}
