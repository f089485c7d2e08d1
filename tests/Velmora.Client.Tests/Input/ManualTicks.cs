namespace Velmora.Client.Tests.Input;

/// <summary>A monotonic clock in 100 ns ticks that a test steps by hand.</summary>
internal sealed class ManualTicks
{
    public long now = 1_000_000_000;

    public long Read() => now;

    public void AdvanceSeconds(double seconds) => now += (long)Math.Round(seconds * VMRTicker.TicksPerSecond);
}
