using System.Diagnostics;
using System.Runtime.CompilerServices;
using Velmora.Game.Frames;

namespace Velmora.Game;

/// <summary>
/// The main thread's <see cref="SynchronizationContext"/>. Work posted to it (continuations of
/// <c>await</c>s made on the main thread, <c>Task.Delay</c> completions, <c>async void</c>
/// exceptions) runs on the main thread once per frame, in the step after <c>Update</c>.
/// <see cref="Frame"/> awaitables are kept here too. An exception thrown by queued work is logged
/// as an error and never stops the frame.
/// </summary>
public sealed class MainThread : SynchronizationContext
{
    private readonly Lock _gate = new();
    private readonly List<(SendOrPostCallback Callback, object? State)> _posted = new();
    private readonly List<(int Frame, Action Continuation)> _nextFrame = new();
    private readonly List<Action> _endOfFrame = new();
    private readonly List<(Func<bool> Ready, Action Continuation)> _waits = new();
    private readonly List<(SendOrPostCallback Callback, object? State)> _postedScratch = new();
    private readonly List<Action> _dueScratch = new();
    private readonly List<(Func<bool> Ready, Action Continuation)> _waitScratch = new();
    private int _threadId;
    private bool _abandoned;

    internal MainThread() => _threadId = Environment.CurrentManagedThreadId;

    /// <summary>The current world's main-thread context.</summary>
    public static MainThread current => World.current.mainThread;

    /// <summary>True on the thread that runs the frames.</summary>
    public bool isCurrentThread => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>
    /// Debug builds: throws <see cref="InvalidOperationException"/> when called off the current
    /// world's main thread. Entry points that only the main thread may use call it first; release
    /// builds compile the calls away.
    /// </summary>
    [Conditional("DEBUG")]
    public static void Assert([CallerFilePath] string file = "", [CallerMemberName] string member = "")
    {
        var main = current;
        if (main.isCurrentThread) return;
        throw new InvalidOperationException(
            $"{Path.GetFileNameWithoutExtension(file)}.{member} is for the main thread (thread {main._threadId}), " +
            $"called on thread {Environment.CurrentManagedThreadId}");
    }

    /// <summary>Number of continuations and posted callbacks still waiting.</summary>
    public int pendingCount
    {
        get { lock (_gate) return _posted.Count + _nextFrame.Count + _endOfFrame.Count + _waits.Count; }
    }

    /// <summary>
    /// Makes the calling thread the main thread and installs this context on it for good
    /// (what the application's entry point does).
    /// </summary>
    public void Install()
    {
        _threadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(this);
    }

    /// <summary>
    /// Makes this context current on the calling thread until the returned scope is disposed,
    /// then restores the previous one. The frame loop runs every step inside such a scope.
    /// </summary>
    public MainThreadScope Enter()
    {
        var previous = SynchronizationContext.Current;
        SetSynchronizationContext(this);
        return new MainThreadScope(previous);
    }

    /// <summary>Queues work for the next frame; dropped once the world is thrown away (nothing would ever run it).</summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_gate)
        {
            if (!_abandoned) _posted.Add((d, state));
        }
    }

    /// <summary>
    /// Runs at once on the main thread; from another thread, waits until the next frame runs it, and
    /// throws <see cref="InvalidOperationException"/> instead of waiting for ever once the world is thrown away.
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (isCurrentThread)
        {
            d(state);
            return;
        }
        Exception? error = null;
        // Not disposed: a callback that runs after the waiter gave up may still set it.
        var done = new ManualResetEventSlim();
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        while (!done.Wait(TimeSpan.FromMilliseconds(50)))
        {
            if (Volatile.Read(ref _abandoned))
                throw new InvalidOperationException("the main thread's world was thrown away before it ran the sent work");
        }
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>The frame loop makes the thread that runs frames the main thread.</summary>
    internal void BindToCurrentThread() => _threadId = Environment.CurrentManagedThreadId;

    internal void ScheduleNextFrame(Action continuation, int currentFrame)
    {
        lock (_gate)
        {
            if (!_abandoned) _nextFrame.Add((currentFrame, continuation));
        }
    }

    internal void ScheduleEndOfFrame(Action continuation)
    {
        lock (_gate)
        {
            if (!_abandoned) _endOfFrame.Add(continuation);
        }
    }

    internal void ScheduleWhen(Func<bool> ready, Action continuation)
    {
        lock (_gate)
        {
            if (!_abandoned) _waits.Add((ready, continuation));
        }
    }

    /// <summary>
    /// Frame step 4: runs what was posted before this step began, the next-frame continuations
    /// scheduled in an earlier frame, and the waits whose condition now holds. Work scheduled while
    /// this runs waits for the next frame.
    /// </summary>
    internal void RunFrameContinuations(int frame)
    {
        // Scratch lists are reused: a steady frame allocates nothing here. Work queued while this
        // runs lands in the real queues and waits for the next frame.
        var posted = _postedScratch;
        var due = _dueScratch;
        var waits = _waitScratch;
        lock (_gate)
        {
            posted.AddRange(_posted);
            _posted.Clear();
            var kept = 0;
            for (var i = 0; i < _nextFrame.Count; i++)
            {
                if (_nextFrame[i].Frame < frame) due.Add(_nextFrame[i].Continuation);
                else _nextFrame[kept++] = _nextFrame[i];
            }
            _nextFrame.RemoveRange(kept, _nextFrame.Count - kept);
            waits.AddRange(_waits);
            _waits.Clear();
        }
        try
        {
            foreach (var (callback, state) in posted) Guard(callback, state);
            foreach (var continuation in due) Guard(continuation);
            foreach (var wait in waits)
            {
                bool ready;
                try { ready = wait.Ready(); }
                catch (Exception e) { Log.Exception(e, "frame wait condition failed"); ready = true; }
                if (ready) Guard(wait.Continuation);
                else lock (_gate) _waits.Add(wait);
            }
        }
        finally
        {
            posted.Clear();
            due.Clear();
            waits.Clear();
        }
    }

    /// <summary>Frame step 7: runs the end-of-frame continuations scheduled before this step began.</summary>
    internal void RunEndOfFrame()
    {
        var due = _dueScratch;
        lock (_gate)
        {
            due.AddRange(_endOfFrame);
            _endOfFrame.Clear();
        }
        try
        {
            foreach (var continuation in due) Guard(continuation);
        }
        finally
        {
            due.Clear();
        }
    }

    /// <summary>Drops everything that is still waiting and everything queued later (the world is being thrown away).</summary>
    internal void Abandon()
    {
        lock (_gate)
        {
            Volatile.Write(ref _abandoned, true);
            _posted.Clear();
            _nextFrame.Clear();
            _endOfFrame.Clear();
            _waits.Clear();
        }
    }

    private static void Guard(SendOrPostCallback callback, object? state)
    {
        try { callback(state); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
