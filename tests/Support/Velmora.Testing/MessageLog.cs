using System.Diagnostics;

namespace Velmora.Testing;

/// <summary>Collects the engine's messages (drained like the client does) and waits for one, bounded.</summary>
public sealed class MessageLog
{
    public List<string> All { get; } = new();

    public static string Session(string name) => $"{{\"Type\":\"Event\",\"From\":\"Session\",\"Name\":\"{name}\"}}";

    public void Pump() => All.AddRange(VmrApi.DrainMessages());

    public int Count(string message)
    {
        Pump();
        return All.Count(m => m == message);
    }

    /// <summary>Waits until <paramref name="message"/> has arrived at least <paramref name="times"/> times; throws <see cref="TimeoutException"/> with what came instead.</summary>
    public void WaitFor(string message, TimeSpan? timeout = null, Action? whileWaiting = null, int times = 1)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(15);
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < limit)
        {
            Pump();
            if (All.Count(m => m == message) >= times) return;
            whileWaiting?.Invoke();
            Thread.Sleep(10);
        }
        throw new TimeoutException($"no {message} (x{times}) within {limit.TotalSeconds} s; got: {string.Join(" | ", All)}");
    }

    public static bool WaitUntil(Func<bool> condition, TimeSpan timeout, Action? whileWaiting = null)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (condition()) return true;
            whileWaiting?.Invoke();
            Thread.Sleep(10);
        }
        return condition();
    }
}
