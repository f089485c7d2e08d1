using System.Text.Json.Serialization;

namespace Velmora.Client;

public partial class VMRMulticastManager
{
    /// <summary>One network interface's IPv6 address as the engine lists it.</summary>
    public class IPv6Interface
    {
        public string? Name;
        public string? Address;

        /// <summary>Both the name and the address are given.</summary>
        [JsonIgnore]
        public bool isValid => !string.IsNullOrEmpty(Name) && !string.IsNullOrEmpty(Address);
    }
}
