namespace Velmora.Server.Enterprise;

/// <summary>Asks a streaming server of the pool how many links it serves now.</summary>
public interface IPoolProbe
{
    /// <summary>The number of live links, or null when the server cannot be reached.</summary>
    Task<int?> CountLinksAsync(PoolAddress address, CancellationToken cancellationToken);
}
