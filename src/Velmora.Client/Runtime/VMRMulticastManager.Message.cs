namespace Velmora.Client;

public partial class VMRMulticastManager
{
    /// <summary>One membership message of the engine, UTF-8 JSON with these keys.</summary>
    public class Message
    {
        public const string TypeJoin = "join";
        public const string TypeChangeMembership = "change-membership";
        public const string TypeLeave = "leave";
        public const string TypeError = "error";

        /// <summary>"join", "change-membership", "leave" or "error".</summary>
        public string? Type;

        /// <summary>The member the message is about.</summary>
        public string? Member;

        /// <summary>The member's subgroup; only its low 8 bits count.</summary>
        public int Subgroup;

        /// <summary>Where the engine heard it; carried, not read.</summary>
        public string? Source;

        /// <summary>Carried, not read.</summary>
        public int ErrorCode;
    }
}
