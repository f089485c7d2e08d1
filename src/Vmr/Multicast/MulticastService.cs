/*
 * Runs one member of a multicast group on two threads. ReceiveLoop parses datagrams and puts them
 * in _received; Update, on the main thread, hands them to MulticastMembers, which queues messages
 * and keeps the values that the getters read. Own inputs take the other way: BeginPendInput, the
 * Pend calls, then SendPendingInputs. Startup opens the socket, joins the group and starts the
 * thread; Leave and Join change only the membership while socket and thread live on, and Shutdown
 * ends both. The two threads share the received queue, the volatile flags and the control writer.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Security.Cryptography;
using Velmora.Media.Input;
using Velmora.Media.Multicast;
using Vmr.Messages;

namespace Vmr.Multicast;

/// <summary>
/// Membership of one UDP multicast group. A receive thread reads the group's packets and, while
/// this member is in the group, announces it and its subgroup every
/// <see cref="MulticastOptions.AnnounceInterval"/>; the main thread applies what arrived in
/// <see cref="Update"/>, which turns it into membership messages and held values, and sends the
/// values it pended. Every member is named by a text made once per start-up, so members on one
/// machine (sharing an address) and a restarted member are told apart.
/// </summary>
internal sealed class MulticastService
{
    /// <summary>
    /// Guards _controlWriter, which the main thread and the receive thread both use to send
    /// announcements.
    /// </summary>
    private readonly Lock _sendGate = new();
    private readonly MulticastPacketWriter _controlWriter = new();
    /// <summary>
    /// Holds the open batch. The receive thread does not touch it, so it is used without _sendGate.
    /// </summary>
    private readonly MulticastPacketWriter _inputsWriter = new();
    private readonly ConcurrentQueue<ReceivedPacket> _received = new();
    /// <summary>
    /// Number of packets in _received, kept apart from the queue. It changes just after the queue
    /// does, so it can be off for a moment, which is good enough for a limit.
    /// </summary>
    private int _receivedCount;

    private MulticastOptions _options = new();
    /// <summary>
    /// Kept apart from _options so that a change cannot reach a running service; Startup copies the
    /// reference over.
    /// </summary>
    private MulticastOptions _nextOptions = new();
    private MulticastMembers _members;
    private Socket? _socket;
    private IPEndPoint? _group;
    private MulticastInterface _interface;
    private Thread? _thread;
    /// <summary>
    /// This flag and the two below are written by the main thread and read by the receive thread;
    /// volatile lets the loop see a change without a lock.
    /// </summary>
    private volatile bool _stopping;
    private volatile bool _joined;
    private volatile byte _subgroup;
    private string _member = "";
    private bool _announceNow;
    private bool _batchOpen;
    private long _batchTimestamp;
    private bool _batchFullLogged;

    public MulticastService()
    {
        // Exists before the first start-up, so lookups then find no member instead of failing on
        // null.
        _members = new MulticastMembers(Messages, _options);
    }

    /// <summary>Options for the next start-up; a running service keeps those it started with.</summary>
    public MulticastOptions Options
    {
        get => _nextOptions;
        set => _nextOptions = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// One queue for the life of the service: restarts keep it, and Shutdown empties it. The
    /// receive thread adds socket errors to it as well.
    /// </summary>
    public MessageQueue Messages { get; } = new();

    public bool Running => _socket is not null;
    public bool Joined => _joined;
    public string Member => _member;

    /// <summary>
    /// Returns NoError only once the socket is open, the group joined and the thread started. Bad
    /// arguments are refused before a socket is opened, but a service that was already running has
    /// been shut down by then.
    /// </summary>
    public MulticastStartupResult Startup(string? address, int port, string? netaddr)
    {
        if (Running)
        {
            VmrLog.Warning("multicast: started up again; the running service is shut down first");
            Shutdown();
        }
        if (!IPAddress.TryParse(address?.Trim() ?? "", out var group) || !IsMulticast(group) || port is <= 0 or > 65535)
        {
            VmrLog.Error($"multicast: \"{address}\" port {port} is not a multicast group address and port");
            return MulticastStartupResult.InvalidMulticastAddress;
        }
        var result = MulticastInterfaces.Select(group.AddressFamily, netaddr, out var nic, out var reason);
        if (result != MulticastStartupResult.NoError)
        {
            VmrLog.Error($"multicast: cannot start on {group}:{port}: {reason}");
            return result;
        }

        // Options, members, group and name must all be set before the thread starts, because the
        // loop reads them without a lock.
        _options = Options;
        _members = new MulticastMembers(Messages, _options);
        _interface = nic;
        _group = new IPEndPoint(group, port);
        _member = NewMemberName();
        try
        {
            _socket = OpenSocket(_group, nic);
            // Uses _socket, _group and _interface, so those are assigned first.
            AddMembership();
        }
        catch (SocketException e)
        {
            VmrLog.Error($"multicast: cannot use {group}:{port} on {nic.Name}: {e.SocketErrorCode} {e.Message}");
            // The field is set only if OpenSocket succeeded and the membership failed; otherwise
            // OpenSocket has already disposed its socket. Null makes Running false again.
            _socket?.Dispose();
            _socket = null;
            return MulticastStartupResult.NoMulticastInterface;
        }
        _joined = true;
        // An earlier Shutdown leaves this true, and the new loop would end at once if it were not
        // reset before the thread starts.
        _stopping = false;
        _thread = new Thread(ReceiveLoop) { IsBackground = true, Name = "vmr multicast" };
        _thread.Start();
        VmrLog.Info($"multicast: {_member} in group {group}:{port} on {nic.Name} (index {nic.Index})");
        return MulticastStartupResult.NoError;
    }

    /// <summary>
    /// The order matters: the leave packet needs the open socket, and the thread gets time to end
    /// before the socket is disposed. Does nothing when not running.
    /// </summary>
    public void Shutdown()
    {
        var socket = _socket;
        if (socket is null) return;
        if (_joined) Send(MulticastPacketKind.Leave);
        _joined = false;
        _stopping = true;
        // The loop waits at most 50 ms for a packet and 200 ms after an error before it looks at
        // _stopping again, so two seconds normally suffice.
        _thread?.Join(TimeSpan.FromSeconds(2));
        _thread = null;
        socket.Dispose();
        _socket = null;
        _members.Clear();
        DropReceived();
        // Frees messages that were not read, so a pointer the caller got from peeking is no longer
        // valid.
        Messages.Clear();
        _batchOpen = false;
        VmrLog.Info($"multicast: {_member} shut down");
    }

    /// <summary>
    /// Only renews a membership that Leave gave up; when not running or already joined it does
    /// nothing.
    /// </summary>
    public void Join()
    {
        if (!Running || _joined) return;
        try
        {
            AddMembership();
        }
        catch (SocketException e)
        {
            VmrLog.Error($"multicast: joining {_group} failed: {e.SocketErrorCode} {e.Message}");
            // The call has no return value, so the application learns of the failure through an
            // error message with the socket error's number.
            Messages.Enqueue(0, MulticastMessages.Error((int)e.SocketErrorCode, _group!.ToString()), essential: false);
            return;
        }
        _joined = true;
        // Announces at once, so the others need not wait for the loop's next interval.
        Send(MulticastPacketKind.Announce);
    }

    public void Leave()
    {
        if (!Running || !_joined) return;
        // Sent while still a member, so the others see the leave now rather than after their
        // timeout.
        Send(MulticastPacketKind.Leave);
        _joined = false;
        try
        {
            if (_group!.AddressFamily == AddressFamily.InterNetwork)
                _socket!.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.DropMembership, new MulticastOption(_group.Address, _interface.Index));
            else
                _socket!.SetSocketOption(SocketOptionLevel.IPv6, SocketOptionName.DropMembership, new IPv6MulticastOption(_group.Address, _interface.Index));
        }
        catch (SocketException e)
        {
            // A failure is only logged: with _joined false, packets that still arrive are
            // discarded anyway.
            VmrLog.Warning($"multicast: dropping the membership of {_group} failed: {e.SocketErrorCode}");
        }
        _members.Clear();
        DropReceived();
    }

    public void SetSubgroup(byte subgroup)
    {
        if (!Running) return;
        // Kept across Leave and Shutdown, so a later start announces the same subgroup until it is
        // changed.
        _subgroup = subgroup;
        if (_joined) Send(MulticastPacketKind.Announce);
    }

    /// <summary>Main thread, once per frame: applies what arrived, lets silent members go, answers newcomers.</summary>
    public void Update()
    {
        if (!Running) return;
        if (!_joined)
        {
            // The receive thread may have passed its _joined check just before Leave and queued a
            // packet afterwards; it is discarded here.
            DropReceived();
            return;
        }
        while (_received.TryDequeue(out var packet))
        {
            Interlocked.Decrement(ref _receivedCount);
            if (_members.Apply(packet)) _announceNow = true;
        }
        // Runs after the waiting packets are applied, so a stalled main thread does not expire
        // members that kept sending. After a 6 s stall with a 5 s timeout, a packet that arrived 1
        // s ago still keeps its member.
        _members.ExpireSilent(EngineClock.NowMicros());
        if (_announceNow)
        {
            // A newcomer learns of this member at once rather than at the next announcement.
            _announceNow = false;
            // One announcement answers all newcomers of this update.
            Send(MulticastPacketKind.Announce);
        }
    }

    /// <summary>
    /// Beginning again before sending makes the newer timestamp the only valid one. A batch may
    /// also be begun when the service is not running, hence the "-" in place of an empty name.
    /// </summary>
    public long BeginPendInput()
    {
        var ts = EngineClock.NowMicros();
        _inputsWriter.BeginInputs(_subgroup, _member.Length > 0 ? _member : "-", ts);
        _batchTimestamp = ts;
        _batchOpen = true;
        _batchFullLogged = false;
        return ts;
    }

    public void PendByte(byte device, byte control, byte value)
    {
        if (!CanPend($"byte value {device}/{control}")) return;
        if (!_inputsWriter.AddByte(device, control, value)) BatchFull();
    }

    public void PendPose(byte device, byte control, Vector3 position, Quaternion rotation)
    {
        if (!CanPend($"pose {device}/{control}")) return;
        if (!_inputsWriter.AddPose(device, control, position, rotation)) BatchFull();
    }

    public void SendPendingInputs(long timestamp)
    {
        if (!_batchOpen) { VmrLog.Error("vmr_MulticastSendPendingInputs: no batch was begun"); return; }
        // Closed before the timestamp is checked, so each batch gets a single attempt, whether it
        // matches or not.
        _batchOpen = false;
        if (timestamp != _batchTimestamp)
        {
            VmrLog.Error($"vmr_MulticastSendPendingInputs: timestamp {timestamp} does not match the batch begun at {_batchTimestamp}");
            return;
        }
        // Not being in the group is no error: the batch is discarded without a log line.
        if (!Running || !_joined) return;
        SendRaw(_inputsWriter.Written);
    }

    /// <summary>
    /// The time is taken from this machine's clock on arrival, not from the sender's timestamp. An
    /// unknown member and one without inputs both give -1.
    /// </summary>
    public long GetInputRecvTimestamp(string member) => _members.Find(member)?.InputsReceivedMicros ?? -1;

    public bool TryGetByte(string member, byte device, byte control, out byte value)
    {
        value = 0;
        // For an unknown member the lookup yields null; comparing with true turns that into false,
        // and value keeps the 0 set above.
        return _members.Find(member)?.Bytes.TryGetValue((device, control), out value) == true;
    }

    public bool TryGetPose(string member, byte device, byte control, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = default;
        if (_members.Find(member)?.Poses.TryGetValue((device, control), out var pose) != true) return false;
        (position, rotation) = pose;
        return true;
    }

    // ---- sockets

    private static bool IsMulticast(IPAddress a) =>
        a.AddressFamily == AddressFamily.InterNetwork ? (a.GetAddressBytes()[0] & 0xF0) == 0xE0 : a.IsIPv6Multicast;

    /// <summary>
    /// Returns a bound socket that has not joined the group yet. If a step fails, the socket is
    /// disposed and the exception goes on to Startup.
    /// </summary>
    private static Socket OpenSocket(IPEndPoint group, MulticastInterface nic)
    {
        var socket = new Socket(group.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            // Several members on one machine share the group's port.
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            var v4 = group.AddressFamily == AddressFamily.InterNetwork;
            try
            {
                // Bound to the group itself, the socket sees that group's datagrams only (Linux).
                var bindTo = v4 ? new IPAddress(group.Address.GetAddressBytes()) : new IPAddress(group.Address.GetAddressBytes(), nic.Index);
                // An IPv6 group carries the interface index as its scope, which link-local groups
                // need to be unambiguous.
                socket.Bind(new IPEndPoint(bindTo, group.Port));
            }
            catch (SocketException)
            {
                // Some systems, Windows among them, refuse to bind to a group address; the socket
                // then takes the port on any address.
                socket.Bind(new IPEndPoint(v4 ? IPAddress.Any : IPAddress.IPv6Any, group.Port));
            }
            var level = v4 ? SocketOptionLevel.IP : SocketOptionLevel.IPv6;
            // Members on the same machine hear each other; packets stay on the local network.
            socket.SetSocketOption(level, SocketOptionName.MulticastLoopback, true);
            // With 1, routers do not forward the packets.
            socket.SetSocketOption(level, SocketOptionName.MulticastTimeToLive, 1);
            if (v4 && nic.LocalAddress is { } local)
                socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastInterface, local.GetAddressBytes());
            else if (!v4 && nic.Index > 0)
                socket.SetSocketOption(SocketOptionLevel.IPv6, SocketOptionName.MulticastInterface, nic.Index);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Index 0 lets the system choose the interface. A SocketException is left to Startup and Join,
    /// which report it differently.
    /// </summary>
    private void AddMembership()
    {
        if (_group!.AddressFamily == AddressFamily.InterNetwork)
            _socket!.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.AddMembership, new MulticastOption(_group.Address, _interface.Index));
        else
            _socket!.SetSocketOption(SocketOptionLevel.IPv6, SocketOptionName.AddMembership, new IPv6MulticastOption(_group.Address, _interface.Index));
    }

    private void Send(MulticastPacketKind kind)
    {
        // The lock covers both writing and sending; otherwise the other thread could overwrite the
        // packet before it is sent.
        lock (_sendGate)
            SendRaw(_controlWriter.WriteControl(kind, _subgroup, _member));
    }

    private void SendRaw(ReadOnlySpan<byte> packet)
    {
        // Takes a local copy because Shutdown can set the field to null on the main thread while
        // the receive thread is sending.
        var socket = _socket;
        if (socket is null) return;
        try
        {
            socket.SendTo(packet, SocketFlags.None, _group!);
        }
        catch (SocketException e)
        {
            // The datagram is lost and not repeated; for announcements the next interval makes up
            // for it.
            VmrLog.Warning($"multicast: sending to {_group} failed: {e.SocketErrorCode}");
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void ReceiveLoop()
    {
        var socket = _socket!;
        // One byte more than the largest packet, so that a longer datagram shows by its length
        // instead of passing as one cut to full size.
        var buffer = new byte[MulticastWireFormat.MaxPacketSize + 1];
        var values = new List<InputValue>();
        EndPoint from = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetwork ? IPAddress.Any : IPAddress.IPv6Any, 0);
        var interval = (long)_options.AnnounceInterval.TotalMicroseconds;
        long nextAnnounce = EngineClock.NowMicros() + interval;
        long rejected = 0;
        Send(MulticastPacketKind.Announce);
        while (!_stopping)
        {
            try
            {
                var now = EngineClock.NowMicros();
                if (now >= nextAnnounce)
                {
                    if (_joined) Send(MulticastPacketKind.Announce);
                    // Counted from now, not from the missed time, so a delay does not cause a
                    // burst of announcements.
                    nextAnnounce = now + interval;
                }
                // The short wait bounds how late the loop notices _stopping or a due announcement
                // when the group is silent.
                if (!socket.Poll(TimeSpan.FromMilliseconds(50), SelectMode.SelectRead)) continue;
                int n = socket.ReceiveFrom(buffer, SocketFlags.None, ref from);
                var arrival = EngineClock.NowMicros();
                if (!MulticastWireFormat.TryRead(buffer.AsSpan(0, n), out var packet, out var error))
                {
                    // A busy port may carry other traffic: say so now and then, not for every datagram.
                    if (rejected++ % 1000 == 0) VmrLog.Warning($"multicast: packet from {from} rejected ({rejected} so far): {error}");
                    continue;
                }
                // Loopback also returns this member's own packets, which are known by name because
                // another member may share the address.
                if (packet.Member == _member || !_joined) continue;
                // A main thread that falls behind loses values first; announcements and leaves keep
                // the membership right until twice the limit.
                var waiting = Volatile.Read(ref _receivedCount);
                // With the default of 4096, inputs are dropped from 4096 waiting packets on and
                // everything from 8192 on.
                if (waiting >= 2 * _options.MaxPendingPackets || (waiting >= _options.MaxPendingPackets && packet.Kind == MulticastPacketKind.Inputs)) continue;
                InputValue[] held = [];
                // The list is reused for the next packet, so the values are copied. Inputs that
                // cannot be decoded are queued without values and still count as a sign of life.
                if (packet.Kind == MulticastPacketKind.Inputs && InputWireFormat.TryDecode(packet.Inputs, out _, values, out _))
                    held = values.ToArray();
                _received.Enqueue(new ReceivedPacket
                {
                    Kind = packet.Kind, Subgroup = packet.Subgroup, Member = packet.Member,
                    Source = from.ToString() ?? "", ArrivalMicros = arrival, Values = held,
                });
                Interlocked.Increment(ref _receivedCount);
            }
            catch (ObjectDisposedException)
            {
                break;
            }
            catch (SocketException e)
            {
                // Errors during shutdown are expected and end the loop without a message.
                if (_stopping) break;
                VmrLog.Error($"multicast: receiving from {_group} failed: {e.SocketErrorCode} {e.Message}");
                Messages.Enqueue(0, MulticastMessages.Error((int)e.SocketErrorCode, _group!.ToString()), essential: false);
                // Keeps a lasting error from filling the log and the message queue in a tight
                // loop.
                Thread.Sleep(200);
            }
        }
    }

    private bool CanPend(string what)
    {
        if (_batchOpen) return true;
        VmrLog.Error($"multicast: {what} pended outside a batch; dropped");
        return false;
    }

    private void BatchFull()
    {
        // One line per batch is enough; BeginPendInput resets the flag.
        if (_batchFullLogged) return;
        _batchFullLogged = true;
        VmrLog.Error($"multicast: inputs packet full ({MulticastWireFormat.MaxPacketSize} bytes): further values of this batch are dropped");
    }

    /// <summary>
    /// Counts down per packet instead of setting 0, since the receive thread may be adding one at
    /// the same time.
    /// </summary>
    private void DropReceived()
    {
        while (_received.TryDequeue(out _)) Interlocked.Decrement(ref _receivedCount);
    }

    private static string NewMemberName()
    {
        // Keeps at most 32 ASCII characters of the host name: "Lab_PC 7" becomes "LabPC7". If none
        // is left, "member" is used.
        var host = new string(Environment.MachineName.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.').Take(32).ToArray());
        // The process id separates members on one machine, and four random bytes, eight hex
        // digits, separate start-ups within one process.
        return $"{(host.Length > 0 ? host : "member")}-{Environment.ProcessId}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))}";
    }
}
