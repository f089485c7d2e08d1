using System.Globalization;
using System.Numerics;
using Velmora.Game;
using Velmora.Headset;

namespace Velmora.Client;

/// <summary>
/// The sample's use of a multicast group: joins the group it is given, logs members joining,
/// changing subgroup and leaving, shares the head pose and the right index trigger (as a byte)
/// every frame, and keeps the latest head pose of every member.
/// </summary>
public class HalvonSampleMulticast : Behaviour, VMRMulticastManager.EventListener
{
    private readonly Dictionary<string, long> _heardFrom = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector3 position, Quaternion rotation)> _headPoses = new(StringComparer.Ordinal);

    /// <summary>The group's address (IPv4 or IPv6); set when the scene is put together.</summary>
    public string group { get; set; } = "";

    public int port { get; set; }

    /// <summary>The local interface: an IPv4 address or an interface name; none lets the engine choose.</summary>
    public string? interfaceHint { get; set; }

    /// <summary>Whose pose is shared: the headset camera's transform.</summary>
    public Transform? head { get; set; }

    /// <summary>The latest head pose of each member heard from.</summary>
    public IReadOnlyDictionary<string, (Vector3 position, Quaternion rotation)> headPoses => _headPoses;

    protected override void Start()
    {
        base.Start();
        VMRMulticastManager.LoadOnce(group, port, interfaceHint, false);
        VMRMulticastManager.RegisterDelegate(this);
    }

    public void MemberJoined(VMRMulticastManager manager, string member, byte subgroup) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[velmora] multicast: {0} joined (subgroup {1})", member, subgroup));

    public void MemberChangedMembership(VMRMulticastManager manager, string member, byte subgroup) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[velmora] multicast: {0} moved to subgroup {1}", member, subgroup));

    public void MemberLeft(VMRMulticastManager manager, string member)
    {
        _heardFrom.Remove(member);
        _headPoses.Remove(member);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[velmora] multicast: {0} left", member));
    }

    public void GetInputsPerFrame(VMRMulticastManager manager)
    {
        foreach (var member in manager.members.Keys)
        {
            var received = manager.GetInputRecvTimestamp(member);
            if (received < 0 || !manager.GetInputPose(member, (byte)VMRInputDeviceID.HeadTracker, (byte)VMRHeadTrackerControl.Pose, out var position, out var rotation))
                continue;
            _headPoses[member] = (position, rotation);
            if (_heardFrom.TryAdd(member, received))
            {
                manager.GetInputByteStream(member, (byte)VMRInputDeviceID.Controller, (byte)VMRControllerControl.AxisRIndexTrigger, out var trigger);
                Log.Info(string.Format(CultureInfo.InvariantCulture,
                    "[velmora] multicast: receiving {0}: head at ({1:0.00}, {2:0.00}, {3:0.00}), right trigger {4}", member, position.X, position.Y, position.Z, trigger));
            }
        }
    }

    public bool PendInputsPerFrame(VMRMulticastManager manager)
    {
        if (head is null)
            return false;
        manager.PendInputPose((byte)VMRInputDeviceID.HeadTracker, (byte)VMRHeadTrackerControl.Pose, head.position, head.rotation);
        var trigger = HeadsetRuntime.Instance?.rightController.GetAxis1D(ControllerAxis1D.IndexTrigger) ?? 0f;
        manager.PendInputByteStream((byte)VMRInputDeviceID.Controller, (byte)VMRControllerControl.AxisRIndexTrigger, (byte)Math.Clamp(trigger * 255f, 0f, 255f));
        return true;
    }
}
