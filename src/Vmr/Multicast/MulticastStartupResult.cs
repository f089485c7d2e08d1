namespace Vmr.Multicast;

/// <summary>What vmr_MulticastStartup returns: 0, or why the service did not start.</summary>
internal enum MulticastStartupResult
{
    NoError = 0,
    /// <summary>The address is not a multicast group address, or the port is not 1 to 65535.</summary>
    InvalidMulticastAddress = -1,
    /// <summary>No interface that is up and does multicast (in the group's family), or the socket could not be set up on it.</summary>
    NoMulticastInterface = -2,
    /// <summary>The local address given names no interface of the group's family.</summary>
    NoCorrespondingInterface = -3,
    /// <summary>The local address given matches more than one interface.</summary>
    MoreThanOneInterface = -4,
}
