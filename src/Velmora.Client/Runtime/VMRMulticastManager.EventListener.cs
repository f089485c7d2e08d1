namespace Velmora.Client;

public partial class VMRMulticastManager
{
    /// <summary>What an application implements to follow the group and share inputs; every call is on the main thread.</summary>
    public interface EventListener
    {
        /// <summary>A member joined; also once per known member when the listener registers.</summary>
        void MemberJoined(VMRMulticastManager manager, string member, byte subgroup);

        /// <summary>A member moved to another subgroup.</summary>
        void MemberChangedMembership(VMRMulticastManager manager, string member, byte subgroup);

        /// <summary>A member left; also once per known member when this client leaves.</summary>
        void MemberLeft(VMRMulticastManager manager, string member);

        /// <summary>Once per frame, to read the members' inputs.</summary>
        void GetInputsPerFrame(VMRMulticastManager manager);

        /// <summary>Once per frame after all updates while in the group; true sends what was pended.</summary>
        bool PendInputsPerFrame(VMRMulticastManager manager);
    }
}
