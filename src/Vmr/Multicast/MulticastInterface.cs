using System.Net;

namespace Vmr.Multicast;

/// <summary>
/// The interface the service sends and joins on: its index and, for IPv4, its address.
/// Index 0 leaves the choice to the operating system's routes.
/// </summary>
internal readonly record struct MulticastInterface(string Name, int Index, IPAddress? LocalAddress);
