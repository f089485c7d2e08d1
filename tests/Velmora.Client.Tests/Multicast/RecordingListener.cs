namespace Velmora.Client.Tests.Multicast;

/// <summary>A multicast listener that writes down every call, and answers the pend question as told.</summary>
internal sealed class RecordingListener : VMRMulticastManager.EventListener
{
    public List<string> Calls { get; } = new();

    public bool SendPended { get; set; } = true;

    /// <summary>Run inside PendInputsPerFrame, to pend values.</summary>
    public Action<VMRMulticastManager>? Pend { get; set; }

    public void MemberJoined(VMRMulticastManager manager, string member, byte subgroup) => Calls.Add($"joined {member} {subgroup}");
    public void MemberChangedMembership(VMRMulticastManager manager, string member, byte subgroup) => Calls.Add($"changed {member} {subgroup}");
    public void MemberLeft(VMRMulticastManager manager, string member) => Calls.Add($"left {member}");
    public void GetInputsPerFrame(VMRMulticastManager manager) => Calls.Add("get");

    public bool PendInputsPerFrame(VMRMulticastManager manager)
    {
        Calls.Add("pend");
        Pend?.Invoke(manager);
        return SendPended;
    }

    /// <summary>The membership calls only (without the per-frame ones).</summary>
    public string[] Membership => Calls.Where(c => c is not ("get" or "pend")).ToArray();
}
