namespace Velmora.Client;

/// <summary>Why the next link or linkage request is scheduled; picks the wait before it.</summary>
public enum VMRLinkageRequestCase
{
    /// <summary>A link ended without a user request.</summary>
    Default = 0,
    /// <summary>Linking was started from idle without an explicit positive delay.</summary>
    FirstRequest = 1,
    /// <summary>A link ended after the user asked to unlink.</summary>
    UnlinkedByUser = 2,
}
