namespace Velmora.Server.Enterprise;

/// <summary>
/// The streaming servers the linkage service hands out. A server is idle when it serves no
/// link; an unreachable one counts as not available. Without an explicit list the pool is the
/// server this service runs in, asked in-process.
/// </summary>
public sealed class ServerPool
{
    static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(1.5);

    readonly IReadOnlyList<PoolAddress>? _members;
    readonly Func<int>? _localLinks;
    readonly int _localPort;
    readonly IPoolProbe _probe;

    ServerPool(IReadOnlyList<PoolAddress>? members, Func<int>? localLinks, int localPort, IPoolProbe probe)
    {
        _members = members;
        _localLinks = localLinks;
        _localPort = localPort;
        _probe = probe;
    }

    /// <summary>A pool of the given servers, each asked through <paramref name="probe"/>.</summary>
    public static ServerPool Of(IReadOnlyList<PoolAddress> members, IPoolProbe probe) => new(members, null, 0, probe);

    /// <summary>The pool made of this process's own streaming server.</summary>
    public static ServerPool Self(int rtspPort, Func<int> liveLinks) => new(null, liveLinks, rtspPort, new NoProbe());

    public bool IsEmpty => _members is { Count: 0 };

    /// <summary>The first idle server in pool order. <paramref name="selfHost"/> names this host as the client reached it.</summary>
    public async Task<PoolChoice> FindIdleAsync(string selfHost, CancellationToken cancellationToken)
    {
        if (_members == null)
        {
            var self = new PoolAddress(selfHost, _localPort);
            return _localLinks!() == 0 ? new PoolChoice(PoolChoiceKind.Idle, self) : new PoolChoice(PoolChoiceKind.AllBusy, null);
        }
        if (_members.Count == 0) return new PoolChoice(PoolChoiceKind.Empty, null);

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(ProbeTimeout);
        var counts = _members.Select(m => SafeCount(m, timeout.Token)).ToArray();
        for (int i = 0; i < _members.Count; i++)
            if (await counts[i].ConfigureAwait(false) == 0) return new PoolChoice(PoolChoiceKind.Idle, _members[i]);
        return new PoolChoice(PoolChoiceKind.AllBusy, null);
    }

    async Task<int?> SafeCount(PoolAddress a, CancellationToken ct)
    {
        try { return await _probe.CountLinksAsync(a, ct).ConfigureAwait(false); }
        catch (Exception) { return null; }
    }

    sealed class NoProbe : IPoolProbe
    {
        public Task<int?> CountLinksAsync(PoolAddress address, CancellationToken cancellationToken) => Task.FromResult<int?>(null);
    }
}
