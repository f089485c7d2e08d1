using System.Diagnostics;

namespace Velmora.Server.Link;

/// <summary>
/// A thread that runs a step at a fixed period while running is on; it sleeps until shortly
/// before each due time and spins the rest, and skips whole periods instead of bursting after a stall.
/// </summary>
public sealed class PacedLoop : IDisposable
{
    private readonly Action<long> _step;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _running = new(false);
    private volatile bool _stopped;
    private long _periodTicks;

    /// <param name="step">Called with the step's due time in <see cref="Stopwatch"/> ticks.</param>
    public PacedLoop(string name, TimeSpan period, Action<long> step, Action<Exception> onError)
    {
        _step = step;
        Period = period;
        _thread = new Thread(() => Run(onError)) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public TimeSpan Period
    {
        get => TimeSpan.FromSeconds(Interlocked.Read(ref _periodTicks) / (double)Stopwatch.Frequency);
        set => Interlocked.Exchange(ref _periodTicks, Math.Max(1, (long)(value.TotalSeconds * Stopwatch.Frequency)));
    }

    public bool Running => _running.IsSet;

    /// <summary>The thread has returned: no step runs now or later.</summary>
    public bool Ended => !_thread.IsAlive;

    public void Resume() => _running.Set();
    public void Pause() => _running.Reset();

    private void Run(Action<Exception> onError)
    {
        try
        {
            while (!_stopped)
            {
                _running.Wait();
                if (_stopped) return;
                long due = Stopwatch.GetTimestamp();
                while (_running.IsSet && !_stopped)
                {
                    _step(due);
                    long period = Interlocked.Read(ref _periodTicks);
                    due += period;
                    long now = Stopwatch.GetTimestamp();
                    // Fell behind: skip whole periods rather than burst, staying on the grid of due
                    // times so that the frames' timing never drifts from the rate.
                    if (now - due > 2 * period) due += (now - due) / period * period;
                    WaitUntil(due);
                }
            }
        }
        catch (Exception e) when (!_stopped)
        {
            onError(e);
        }
        catch (Exception) { }
    }

    private void WaitUntil(long due)
    {
        while (!_stopped && _running.IsSet)
        {
            long left = due - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            double ms = left * 1000.0 / Stopwatch.Frequency;
            if (ms > 1.5) Thread.Sleep(TimeSpan.FromMilliseconds(ms - 1.0));
            else Thread.SpinWait(200);
        }
    }

    public void Dispose()
    {
        _stopped = true;
        _running.Set();
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(3));
        _running.Dispose();
    }
}
