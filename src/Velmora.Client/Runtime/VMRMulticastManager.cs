using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Velmora.Game;
using Velmora.Headset;

namespace Velmora.Client;

/// <summary>
/// Membership of a multicast group through the engine's multicast service: starts the service
/// on a group address and port (optionally on a chosen interface), keeps the table of the
/// group's members and their subgroups from the engine's membership messages, and lets one
/// listener follow members joining, changing subgroup and leaving, and read and pend
/// per-member inputs once per frame. Unlike the rest of the package it binds its entry points
/// itself, in <see cref="LibName"/>. While the service runs on the headset it holds a Wi-Fi
/// multicast lock. Nothing loads it: an application opts in with <see cref="LoadOnce"/>.
/// </summary>
public partial class VMRMulticastManager : Behaviour
{
    public const string LibName = "vmr";

    /// <summary>Tag of the Wi-Fi multicast lock.</summary>
    public const string MulticastLockTag = "io.velmora.client.multicast";

    /// <summary>Bytes of one membership message the manager takes in.</summary>
    public const int MessageBufferSize = 1024;

    internal const string StartedUpFormat = "[Velmora Multicast] started up: {0} on port {1} (netaddr = {2})";
    internal const string StartupFailedFormat = "[WARNING] failed to startup QLXMulticastManager : {0}";

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    private static VMRMulticastManager? _instance;

    // Platform questions, replaceable so that tests can play the editor or another platform.
    internal static Func<RuntimePlatform> platform = static () => Application.platform;
    internal static Func<bool> isEditor = static () => Application.isEditor;

    private string? _address;
    private int _port;
    private string? _netaddr;
    private bool _leaveOnStartup;
    private EventListener? _delegate;
    private State _state = State.Uninitialized;
    private readonly byte[] _msgbuf = new byte[MessageBufferSize];
    private readonly Dictionary<string, byte> _members = new(StringComparer.Ordinal);
    private MulticastLock? _multicastLock;

    // ---- Class-wide operations ----

    /// <summary>
    /// Creates the manager once, for the group at <paramref name="address"/>:<paramref name="port"/>.
    /// <paramref name="hint"/> names the local interface: an IPv4 address ("a.b.c.d"), or on the
    /// headset an interface name whose IPv6 address is used; none lets the engine choose.
    /// </summary>
    public static void LoadOnce(string? address, int port, string? hint, bool leaveOnStartup)
    {
        if (_instance is { IsDestroyed: false } || string.IsNullOrEmpty(address))
            return;

        var owner = new GameObject("VMRMulticastManager");
        GameObject.DontDestroyOnLoad(owner);
        var manager = owner.AddComponent<VMRMulticastManager>();
        _instance = manager;

        manager._address = address;
        manager._port = port;
        manager._leaveOnStartup = leaveOnStartup;

        if (string.IsNullOrEmpty(hint))
            return;
        if (hint.Split('.').Length == 4)
        {
            manager._netaddr = hint;
            return;
        }
        if (platform() is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer && !isEditor())
        {
            var found = searchIPv6Interface(hint);
            if (found is { isValid: true })
                manager._netaddr = string.Format(CultureInfo.InvariantCulture, "{0}/128", found.Address);
        }
    }

    /// <summary>True when the manager exists and is in the group.</summary>
    public static bool joined => _instance is { _state: State.Joined };

    /// <summary>Sets the one listener; it hears at once of every member already known.</summary>
    public static void RegisterDelegate(EventListener? aDelegate)
    {
        var manager = _instance;
        if (manager is null)
            return;
        manager._delegate = aDelegate;
        if (aDelegate is null)
            return;
        foreach (var (member, subgroup) in manager._members.ToArray())
            aDelegate.MemberJoined(manager, member, subgroup);
    }

    public static void Join()
    {
        var manager = _instance;
        if (manager is not { _state: State.Ready })
            return;
        Plugin.Join();
        manager._state = State.Joined;
    }

    public static void Leave() => _instance?.leave();

    public static void SetSubgroup(byte subgroup)
    {
        if (_instance is null || _instance._state == State.Uninitialized)
            return;
        Plugin.SetSubgroup(subgroup);
    }

    // ---- For the listener ----

    public State state => _state;

    /// <summary>The group's members known now, with their subgroups.</summary>
    public IReadOnlyDictionary<string, byte> members => _members;

    /// <summary>Engine time stamp of the member's latest received inputs; −1 when there are none or the manager did not start.</summary>
    public long GetInputRecvTimestamp(string member) =>
        _state == State.Uninitialized ? -1 : Plugin.GetInputRecvTimestamp(member);

    public bool GetInputByteStream(string member, byte device, byte control, out byte value)
    {
        value = 0;
        return _state != State.Uninitialized && Plugin.GetInputByteStream(member, device, control, out value);
    }

    /// <summary>The member's latest pose on that device and control; when none is held the outputs are zero and identity.</summary>
    public bool GetInputPose(string member, byte device, byte control, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        if (_state == State.Uninitialized || !Plugin.GetInputPose(member, device, control, out var p, out var r))
            return false;
        position = p.ToVector3();
        rotation = r.ToQuaternion();
        return true;
    }

    public void PendInputByteStream(byte device, byte control, byte value)
    {
        if (_state != State.Uninitialized)
            Plugin.PendInputByteStream(device, control, value);
    }

    public void PendInputPose(byte device, byte control, Vector3 position, Quaternion rotation)
    {
        if (_state != State.Uninitialized)
            Plugin.PendInputPose(device, control, new VMRVector3D(position), new VMRVector4D(rotation));
    }

    // ---- Steps ----

    protected override void Start()
    {
        base.Start();
        acquireMulticastLock();

        var result = Plugin.Startup(_address, _port, _netaddr);
        if (result != 0)
        {
            var name = Enum.IsDefined(typeof(ErrorCode), result) ? ((ErrorCode)result).ToString() : result.ToString(CultureInfo.InvariantCulture);
            Log.Warning(string.Format(CultureInfo.InvariantCulture, StartupFailedFormat, name));
            // Nothing will use the network: the lock would only keep the Wi-Fi radio busy.
            releaseMulticastLock();
            return;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, StartedUpFormat, _address, _port, _netaddr ?? "null"));
        _state = State.Joined;
        if (_leaveOnStartup)
            leave();
    }

    protected override void Update()
    {
        base.Update();
        if (_state != State.Uninitialized)
        {
            Plugin.Update();
            dispatchMessages();
        }
        _delegate?.GetInputsPerFrame(this);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (_delegate is null || _state != State.Joined)
            return;
        var timestamp = Plugin.BeginPendInput();
        if (_delegate.PendInputsPerFrame(this))
            Plugin.SendPendingInputs(timestamp);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_state != State.Uninitialized)
        {
            Plugin.Shutdown();
            _state = State.Uninitialized;
        }
        releaseMulticastLock();
        if (_instance == this)
            _instance = null;
    }

    // ---- Inside ----

    private void leave()
    {
        if (_state != State.Joined)
            return;
        Plugin.Leave();
        var listener = _delegate;
        if (listener is not null)
        {
            foreach (var member in _members.Keys.ToArray())
                listener.MemberLeft(this, member);
        }
        _members.Clear();
        _state = State.Ready;
    }

    private void dispatchMessages()
    {
        while (Plugin.CheckMessageQueue(out _, out var data, out var length))
        {
            // A message the buffer cannot hold is dropped rather than overrun it or block the queue.
            if (length < 0 || length > _msgbuf.Length || (data == IntPtr.Zero && length > 0))
            {
                Plugin.RemoveFirstMessageFromQueue();
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "[Velmora Multicast] dropped a message of {0} bytes: more than the {1} bytes a message may have", length, _msgbuf.Length));
                continue;
            }
            if (length > 0)
                Marshal.Copy(data, _msgbuf, 0, length);
            Plugin.RemoveFirstMessageFromQueue();

            Message? message;
            try
            {
                message = JsonSerializer.Deserialize<Message>(new ReadOnlySpan<byte>(_msgbuf, 0, length), JsonOptions);
            }
            catch (JsonException e)
            {
                Log.Warning("[Velmora Multicast] dropped a message that is not a membership message: " + e.Message);
                continue;
            }
            if (message?.Member is null)
                continue;
            handle(message);
        }
    }

    private void handle(Message message)
    {
        var member = message.Member!;
        var subgroup = (byte)(message.Subgroup & 0xFF);
        switch (message.Type)
        {
            case Message.TypeJoin:
                // A join of a known member updates its subgroup: one entry per member.
                _members[member] = subgroup;
                _delegate?.MemberJoined(this, member, subgroup);
                break;
            case Message.TypeChangeMembership:
                _members[member] = subgroup;
                _delegate?.MemberChangedMembership(this, member, subgroup);
                break;
            case Message.TypeLeave:
                _members.Remove(member);
                _delegate?.MemberLeft(this, member);
                break;
        }
    }

    private void acquireMulticastLock()
    {
        if (platform() != RuntimePlatform.Android || isEditor())
            return;
        _multicastLock = DeviceBridge.CreateMulticastLock(MulticastLockTag);
        _multicastLock?.Acquire();
    }

    private void releaseMulticastLock()
    {
        var held = _multicastLock;
        _multicastLock = null;
        if (held is { IsHeld: true })
            held.Release();
    }

    /// <summary>The engine's IPv6 interface named exactly <paramref name="name"/>, or none.</summary>
    internal static IPv6Interface? searchIPv6Interface(string name)
    {
        var text = Plugin.EnumerateIPv6Interfaces(StringBuffer.Prepared());
        var list = JsonSerializer.Deserialize<IPv6Interfaces>("{\"interfaces\":" + text + "}", JsonOptions);
        return list?.interfaces?.FirstOrDefault(i => i is not null && string.Equals(i.Name, name, StringComparison.Ordinal));
    }

    internal string? netaddr => _netaddr;
    internal static VMRMulticastManager? instance => _instance;

    /// <summary>Destroys the manager now and forgets the statics, for tests that tear the scene down between runs.</summary>
    internal static void TearDownForTests()
    {
        var manager = _instance;
        if (manager is not null && !manager.IsDestroyed)
            GameObject.DestroyImmediate(manager.gameObject);
        _instance = null;
        platform = static () => Application.platform;
        isEditor = static () => Application.isEditor;
    }
}
