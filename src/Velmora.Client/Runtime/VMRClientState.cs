namespace Velmora.Client;

/// <summary>The client's linkage state as reported by the state machine and the facade.</summary>
public enum VMRClientState
{
    Idle = 0,
    WaitingForNextLinkageRequest = 1,
    RequestingLinkage = 2,
    Linking = 3,
    Linked = 4,
    RequestingPlay = 5,
    Playing = 6,
    /// <summary>Never reported: no state object stands for it.</summary>
    Unlinking = 7,
    Error = 8,
}
