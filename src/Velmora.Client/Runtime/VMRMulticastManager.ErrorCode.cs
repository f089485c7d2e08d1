namespace Velmora.Client;

public partial class VMRMulticastManager
{
    /// <summary>The result of the engine's multicast start-up.</summary>
    public enum ErrorCode
    {
        NoError = 0,
        InvalidMulticastAddress = -1,
        NoMulticastInterface = -2,
        NoCorrespondingInterface = -3,
        MoreThanOneInterface = -4,
    }
}
