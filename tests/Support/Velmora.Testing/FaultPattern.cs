namespace Velmora.Testing;

/// <summary>
/// What a <see cref="FaultProxy"/> does to the packets of one stream, counted from the first
/// packet (index 1): the same packets are hit on every run. Patterns combine; a packet hit by
/// several rules is dropped before it is held, and held before it is duplicated. The fractions
/// draw from a generator with a fixed seed: repeatable, for benchmarks that want spread-out loss.
/// </summary>
public sealed record FaultPattern
{
    public static FaultPattern None { get; } = new();

    /// <summary>Packets passed untouched before any rule applies (let the stream start).</summary>
    public int After { get; init; }
    /// <summary>Every Nth packet is dropped.</summary>
    public int DropEvery { get; init; }
    /// <summary>Every <see cref="BurstEvery"/> packets, <see cref="BurstLength"/> in a row are dropped.</summary>
    public int BurstEvery { get; init; }
    public int BurstLength { get; init; }
    /// <summary>Every Nth packet is held back for <see cref="HoldFor"/>, then sent (after later ones).</summary>
    public int HoldEvery { get; init; }
    public TimeSpan HoldFor { get; init; }
    /// <summary>Every Nth packet is sent twice.</summary>
    public int DuplicateEvery { get; init; }
    /// <summary>This share of packets dropped, and this share held back for <see cref="HoldFor"/>, drawn with <see cref="Seed"/>.</summary>
    public double DropFraction { get; init; }
    public double HoldFraction { get; init; }
    public int Seed { get; init; } = 18;
    /// <summary>Every packet dropped for <see cref="OutageFor"/>, starting <see cref="OutageAt"/> after the first packet.</summary>
    public TimeSpan OutageAt { get; init; }
    public TimeSpan OutageFor { get; init; }

    public override string ToString()
    {
        var parts = new List<string>();
        if (DropEvery > 0) parts.Add($"drop every {DropEvery}th");
        if (BurstEvery > 0) parts.Add($"burst of {BurstLength} every {BurstEvery}");
        if (HoldEvery > 0) parts.Add($"hold every {HoldEvery}th {HoldFor.TotalMilliseconds:0} ms");
        if (DuplicateEvery > 0) parts.Add($"duplicate every {DuplicateEvery}th");
        if (DropFraction > 0) parts.Add($"drop {DropFraction:P0}");
        if (HoldFraction > 0) parts.Add($"hold {HoldFraction:P0} {HoldFor.TotalMilliseconds:0} ms");
        if (OutageFor > TimeSpan.Zero) parts.Add($"outage {OutageFor.TotalMilliseconds:0} ms");
        return parts.Count == 0 ? "no faults" : string.Join(", ", parts);
    }
}
