namespace Velmora.Client;

public partial class VMRMulticastManager
{
    /// <summary>The engine's IPv6 interface list, wrapped so that the JSON mapper reads the array.</summary>
    public class IPv6Interfaces
    {
        public IPv6Interface[]? interfaces;
    }
}
