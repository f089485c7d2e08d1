using Velmora.Game.Frames;

namespace Velmora.Game;

/// <summary>Starting asynchronous routines on the main thread.</summary>
public static class Async
{
    /// <summary>
    /// Starts a routine on the main thread now (called off the main thread, in the next frame) and
    /// returns its task. An exception that escapes the routine is logged as an error, so a routine
    /// nobody awaits never fails silently; cancellation is not an error.
    /// </summary>
    public static Task Run(Func<Task> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var context = World.current.mainThread;
        if (context.isCurrentThread) return StartHere(context, routine).Forget();
        var started = new TaskCompletionSource<Task>(TaskCreationOptions.RunContinuationsAsynchronously);
        context.Post(_ => started.SetResult(StartHere(context, routine)), null);
        return started.Task.Unwrap().Forget();
    }

    /// <summary>Starts a routine that produces a value; see <see cref="Run(Func{Task})"/>.</summary>
    public static Task<T> Run<T>(Func<Task<T>> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var context = World.current.mainThread;
        if (context.isCurrentThread) return StartHere(context, routine).Forget();
        var started = new TaskCompletionSource<Task<T>>(TaskCreationOptions.RunContinuationsAsynchronously);
        context.Post(_ => started.SetResult(StartHere(context, routine)), null);
        return started.Task.Unwrap().Forget();
    }

    /// <summary>Logs the task's exception as an error if it fails; returns the same task.</summary>
    public static T Forget<T>(this T task) where T : Task
    {
        ArgumentNullException.ThrowIfNull(task);
        task.ContinueWith(static t =>
        {
            var e = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
            Log.Exception(e, "unhandled exception in an asynchronous routine");
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    private static Task StartHere(MainThread context, Func<Task> routine)
    {
        using (context.Enter())
        {
            try { return routine() ?? Task.CompletedTask; }
            catch (Exception e) { return Task.FromException(e); }
        }
    }

    private static Task<T> StartHere<T>(MainThread context, Func<Task<T>> routine)
    {
        using (context.Enter())
        {
            try { return routine(); }
            catch (Exception e) { return Task.FromException<T>(e); }
        }
    }
}
