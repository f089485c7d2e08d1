/*
 * Checks when and on which thread async routines and posted callbacks run. The test's thread is
 * the main thread and steps frames by hand, so a test can look at the state before, between and
 * after frames, and compare managed thread ids to see where a continuation ran. Routines go in
 * through Async.Run, while plain callbacks go through Post and Send of the world's main-thread
 * context. Waits on real threads and timers have deadlines, so a failure does not hang the run.
 */
using Velmora.Game;

namespace Velmora.Game.Tests;

public sealed class AsyncTests : EngineFixture
{
    [Fact]
    public void AContinuationAfterFrameNextRunsOnTheMainThreadInTheNextFrame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedInFrame = null;
        int? resumedOnThread = null;
        Frame();
        // The routine is started from Update so that its wait begins inside a frame. Begun in
        // frame 2, it must resume in frame 3 and not later in frame 2.
        new GameObject("starter").AddComponent<StartsRoutineInUpdate>().Routine = async () =>
        {
            // The full name is needed because plain Frame means the fixture's method here.
            await Velmora.Game.Frame.Next();
            resumedInFrame = Time.frameCount;
            resumedOnThread = Environment.CurrentManagedThreadId;
        };
        Frame(); // frame 2: Start, Update starts the routine
        Assert.Null(resumedInFrame);
        Frame();
        Assert.Equal(3, resumedInFrame);
        Assert.Equal(mainThread, resumedOnThread);
    }

    /// <summary>
    /// Starts Routine in the first Update that finds one, then clears it so that the next frame
    /// does not start it again.
    /// </summary>
    private sealed class StartsRoutineInUpdate : Behaviour
    {
        public Func<Task>? Routine;

        protected override void Update()
        {
            if (Routine == null) return;
            Async.Run(Routine);
            Routine = null;
        }
    }

    [Fact]
    public void TaskDelayResumesOnTheMainThreadDuringAFrame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var resumed = new List<(int Thread, bool InFrame)>();
        var task = Async.Run(async () =>
        {
            await Task.Delay(20);
            resumed.Add((Environment.CurrentManagedThreadId, World.isInFrame));
            await Task.Yield();
            resumed.Add((Environment.CurrentManagedThreadId, World.isInFrame));
        });
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // Task.Delay runs on real time while the world's clock is manual, so frames are stepped
        // with short real sleeps until the routine has finished.
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            Frame();
            Thread.Sleep(5);
        }
        Assert.True(task.IsCompletedSuccessfully);
        // One entry follows the delay and one the yield: both continuations must run inside a
        // frame, not just on the right thread.
        Assert.Equal([(mainThread, true), (mainThread, true)], resumed);
    }

    [Fact]
    public void AnExceptionEscapingAFireAndForgetRoutineIsLoggedAsAnError()
    {
        // The returned task is dropped, so the log is the only place where the failure can show.
        Async.Run(async () =>
        {
            await Velmora.Game.Frame.Next();
            throw new InvalidOperationException("lost routine");
        });
        Frame();
        Assert.True(LogLines.Contains(LogLevel.Error, "lost routine"));
    }

    [Fact]
    public void AnAsyncVoidExceptionIsLoggedAndTheFrameGoesOn()
    {
        Frame();
        // An async void method hands an escaping exception to the synchronization context that was
        // current when it started, so the call is made inside the main thread's scope.
        using (MainThread.current.Enter()) FireAndForget();
        Frame(); // resumes and throws; the failure is posted to the main thread
        Frame();
        Assert.True(LogLines.Contains(LogLevel.Error, "async void failure"));
        // All three frames were presented, including the one in which the routine threw.
        Assert.Equal(3, Device.presentedFrames);

        async void FireAndForget()
        {
            await Velmora.Game.Frame.Next();
            throw new InvalidOperationException("async void failure");
        }
    }

    [Fact]
    public void FrameEndResumesAfterRenderingOfTheSameFrameAndALoopRunsOncePerFrame()
    {
        var seen = new List<(int Frame, int Presented)>();
        Async.Run(async () =>
        {
            for (var i = 0; i < 3; i++)
            {
                // Awaiting again at the end of frame 1 waits for the end of frame 2, so each pass
                // of the loop takes one frame. The fourth frame adds nothing, as the loop has
                // ended by then.
                await Velmora.Game.Frame.End();
                seen.Add((Time.frameCount, Device.presentedFrames));
            }
        });
        Frame();
        Frame();
        Frame();
        Frame();
        // Resumes before the frame is presented: presented count is of the previous frames.
        Assert.Equal([(1, 0), (2, 1), (3, 2)], seen);
    }

    [Fact]
    public void FrameSecondsWaitsInGameTime()
    {
        var done = false;
        Async.Run(async () =>
        {
            await Velmora.Game.Frame.Seconds(0.75);
            done = true;
        });
        // Game time reaches 0.5, 0.7 and then 0.8 s, so only the third frame gets past 0.75.
        Frame(0.5);
        Assert.False(done);
        Frame(0.2);
        Assert.False(done);
        Frame(0.1);
        Assert.True(done);
    }

    [Fact]
    public void AsyncRunFromAnotherThreadStartsTheRoutineOnTheMainThread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        Task? task = null;
        var other = new Thread(() => task = Async.Run(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            return Task.CompletedTask;
        }));
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(5)));
        // The other thread has ended, so Async.Run returned there without running the routine. It
        // stays queued until a frame runs.
        Assert.Null(ranOn);
        Frame();
        Assert.True(SpinWait.SpinUntil(() => task!.IsCompleted, TimeSpan.FromSeconds(5)));
        Assert.True(task!.IsCompletedSuccessfully);
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void PostsFromManyThreadsWhileFramesRunEachRunOnceOnTheMainThread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        const int threads = 4, perThread = 500;
        var ran = new int[threads * perThread];
        var offThread = 0;
        var posters = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                // The copy is needed because the callback runs later, when the loop variable i,
                // which all the closures share, has moved on. Each post gets a slot of its own:
                // thread 2's post 7 has slot 2 * 500 + 7 = 1007.
                var slot = t * perThread + i;
                World.mainThread.Post(_ =>
                {
                    ran[slot]++;
                    // Interlocked, because callbacks on wrong threads could overlap. The plain
                    // increment above is enough for a slot that only one callback touches.
                    if (Environment.CurrentManagedThreadId != mainThread) Interlocked.Increment(ref offThread);
                }, null);
            }
        })).ToArray();
        foreach (var p in posters) p.Start();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (posters.Any(p => p.IsAlive) && DateTime.UtcNow < deadline) Frame();
        Assert.All(posters, p => Assert.True(p.Join(TimeSpan.FromSeconds(5))));
        // Runs the posts that came in after the last frame of the loop had taken its work.
        Frame();

        Assert.All(ran, count => Assert.Equal(1, count));
        Assert.Equal(0, offThread);
        Assert.Equal(0, World.mainThread.pendingCount);
    }

    [Fact]
    public void SendFromAnotherThreadRunsInTheNextFrameAndFailsInsteadOfHangingOnceTheWorldIsGone()
    {
        var context = World.mainThread;
        int? ranOn = null;
        var sender = new Thread(() => context.Send(_ => ranOn = Environment.CurrentManagedThreadId, null)) { IsBackground = true };
        sender.Start();
        // Waits until the call is queued. Otherwise the only frame could run before the Send, and
        // the sender would stay blocked.
        Assert.True(SpinWait.SpinUntil(() => context.pendingCount == 1, TimeSpan.FromSeconds(5)));
        Frame();
        Assert.True(sender.Join(TimeSpan.FromSeconds(5)));
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);

        Exception? error = null;
        var stranded = new Thread(() =>
        {
            try { context.Send(_ => { }, null); }
            catch (Exception e) { error = e; }
        }) { IsBackground = true };
        stranded.Start();
        Assert.True(SpinWait.SpinUntil(() => context.pendingCount == 1, TimeSpan.FromSeconds(5)));
        // No frame runs for the queued call. Replacing the world must release the blocked sender
        // with an exception.
        Velmora.Game.Frames.World.Reset(new ManualClock());
        Assert.True(stranded.Join(TimeSpan.FromSeconds(5)));
        Assert.IsType<InvalidOperationException>(error);
        context.Post(_ => { }, null);
        Assert.Equal(0, context.pendingCount); // nothing piles up in a context no frame will run
    }
}
