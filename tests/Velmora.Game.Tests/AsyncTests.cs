using Velmora.Game;

namespace Velmora.Game.Tests;

public sealed class AsyncTests : EngineFixture
{
    [Fact]
    public void A_continuation_after_Frame_Next_runs_on_the_main_thread_in_the_next_frame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedInFrame = null;
        int? resumedOnThread = null;
        Frame();
        new GameObject("starter").AddComponent<StartsRoutineInUpdate>().Routine = async () =>
        {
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
    public void Task_Delay_resumes_on_the_main_thread_during_a_frame()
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
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            Frame();
            Thread.Sleep(5);
        }
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal([(mainThread, true), (mainThread, true)], resumed);
    }

    [Fact]
    public void An_exception_escaping_a_fire_and_forget_routine_is_logged_as_an_error()
    {
        Async.Run(async () =>
        {
            await Velmora.Game.Frame.Next();
            throw new InvalidOperationException("lost routine");
        });
        Frame();
        Assert.True(LogLines.Contains(LogLevel.Error, "lost routine"));
    }

    [Fact]
    public void An_async_void_exception_is_logged_and_the_frame_goes_on()
    {
        Frame();
        using (MainThread.current.Enter()) FireAndForget();
        Frame(); // resumes and throws; the failure is posted to the main thread
        Frame();
        Assert.True(LogLines.Contains(LogLevel.Error, "async void failure"));
        Assert.Equal(3, Device.presentedFrames);

        async void FireAndForget()
        {
            await Velmora.Game.Frame.Next();
            throw new InvalidOperationException("async void failure");
        }
    }

    [Fact]
    public void Frame_End_resumes_after_rendering_of_the_same_frame_and_a_loop_runs_once_per_frame()
    {
        var seen = new List<(int Frame, int Presented)>();
        Async.Run(async () =>
        {
            for (var i = 0; i < 3; i++)
            {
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
    public void Frame_Seconds_waits_in_game_time()
    {
        var done = false;
        Async.Run(async () =>
        {
            await Velmora.Game.Frame.Seconds(0.75);
            done = true;
        });
        Frame(0.5);
        Assert.False(done);
        Frame(0.2);
        Assert.False(done);
        Frame(0.1);
        Assert.True(done);
    }

    [Fact]
    public void Async_Run_from_another_thread_starts_the_routine_on_the_main_thread()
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
        Assert.Null(ranOn);
        Frame();
        Assert.True(SpinWait.SpinUntil(() => task!.IsCompleted, TimeSpan.FromSeconds(5)));
        Assert.True(task!.IsCompletedSuccessfully);
        Assert.Equal(mainThread, ranOn);
    }
}
