namespace Velmora.Server.Enterprise;

/// <summary>
/// The streaming servers the linkage service hands out. A server is idle when it serves no
/// link; an unreachable one counts as not available. Without an explicit list the pool is the
/// server this service runs in, asked in-process. A server handed out is reserved for a short
/// time, until its client has had the time to link: requests at the same moment get different
/// servers, or are told that none is free.
/// </summary>
public sealed class ServerPool
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(1.5);
    public static readonly TimeSpan DefaultReservation = TimeSpan.FromSeconds(10);
    private const string SelfKey = "";

    private readonly IReadOnlyList<PoolAddress>? _members;
    private readonly Func<int>? _localLinks;
    private readonly int _localPort;
    private readonly IPoolProbe _probe;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, long> _reservedUntil = new();

    private ServerPool(IReadOnlyList<PoolAddress>? members, Func<int>? localLinks, int localPort, IPoolProbe probe)
    {
        _members = members;
        _localLinks = localLinks;
        _localPort = localPort;
        _probe = probe;
    }

    /// <summary>How long a server handed out stays reserved for its client.</summary>
    public TimeSpan Reservation { get; init; } = DefaultReservation;

    /// <summary>A pool of the given servers, each asked through <paramref name="probe"/>.</summary>
    public static ServerPool Of(IReadOnlyList<PoolAddress> members, IPoolProbe probe, TimeSpan? reservation = null) =>
        new(members, null, 0, probe) { Reservation = reservation ?? DefaultReservation };

    /// <summary>The pool made of this process's own streaming server.</summary>
    public static ServerPool Self(int rtspPort, Func<int> liveLinks, TimeSpan? reservation = null) =>
        new(null, liveLinks, rtspPort, new NoProbe()) { Reservation = reservation ?? DefaultReservation };

    public bool IsEmpty => _members is { Count: 0 };

    /// <summary>
    /// The first idle server in pool order, skipping those reserved; with <paramref name="reserve"/>
    /// the one found is reserved in turn. <paramref name="selfHost"/> names this host as the client reached it.
    /// </summary>
    public async Task<PoolChoice> FindIdleAsync(string selfHost, CancellationToken cancellationToken, bool reserve = false)
    {
        if (_members == null)
        {
            var self = new PoolAddress(selfHost, _localPort);
            return Idle(SelfKey, _localLinks!(), reserve) ? new PoolChoice(PoolChoiceKind.Idle, self) : new PoolChoice(PoolChoiceKind.AllBusy, null);
        }
        if (_members.Count == 0) return new PoolChoice(PoolChoiceKind.Empty, null);

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(ProbeTimeout);
        var counts = _members.Select(m => SafeCount(m, timeout.Token)).ToArray();
        for (int i = 0; i < _members.Count; i++)
            if (Idle(_members[i].ToString(), await counts[i].ConfigureAwait(false), reserve)) return new PoolChoice(PoolChoiceKind.Idle, _members[i]);
        return new PoolChoice(PoolChoiceKind.AllBusy, null);
    }

    /// <summary>
    /// Whether a server with <paramref name="links"/> links (null: unreachable) can be handed out:
    /// idle and not reserved; with <paramref name="reserve"/> it is reserved now. A server seen
    /// busy has its reservation dropped: its client (or another) has linked.
    /// </summary>
    private bool Idle(string key, int? links, bool reserve)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (_lock)
        {
            if (links != 0)
            {
                if (links != null) _reservedUntil.Remove(key);
                return false;
            }
            if (_reservedUntil.TryGetValue(key, out long until) && until > now) return false;
            if (reserve) _reservedUntil[key] = now + (long)(Reservation.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
            else _reservedUntil.Remove(key);
            return true;
        }
    }

    private async Task<int?> SafeCount(PoolAddress a, CancellationToken ct)
    {
        try { return await _probe.CountLinksAsync(a, ct).ConfigureAwait(false); }
        catch (Exception) { return null; }
    }

    private sealed class NoProbe : IPoolProbe
    {
        public Task<int?> CountLinksAsync(PoolAddress address, CancellationToken cancellationToken) => Task.FromResult<int?>(null);
    }
}
