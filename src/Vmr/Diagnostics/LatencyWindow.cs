namespace Vmr.Diagnostics;

/// <summary>
/// Capture-to-present latencies of the last <see cref="Capacity"/> presented frames, written by
/// the render thread and read as percentiles by whoever asks for statistics.
/// </summary>
internal sealed class LatencyWindow
{
    public const int Capacity = 1024;

    private readonly Lock _gate = new();
    private readonly long[] _micros = new long[Capacity];
    private int _next;
    private int _count;

    public void Add(long micros)
    {
        lock (_gate)
        {
            _micros[_next] = micros;
            _next = (_next + 1) % Capacity;
            if (_count < Capacity) _count++;
        }
    }

    public void Clear()
    {
        lock (_gate) _next = _count = 0;
    }

    /// <summary>The median and the 99th percentile in milliseconds (nearest rank), and how many samples they rest on.</summary>
    public (double P50, double P99, int Samples) Percentiles()
    {
        long[] sorted;
        lock (_gate) sorted = _micros.AsSpan(0, _count).ToArray();
        if (sorted.Length == 0) return (0, 0, 0);
        Array.Sort(sorted);
        double At(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)] / 1000.0;
        return (At(0.50), At(0.99), sorted.Length);
    }
}
