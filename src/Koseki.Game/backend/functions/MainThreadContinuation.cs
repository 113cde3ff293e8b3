using Koseki.Game.Platform;

namespace Koseki.Game.Backend.Functions;

/// <summary>Moves the end of a function call back to the main thread.</summary>
public static class MainThreadContinuation
{
    /// <summary>Runs <paramref name="ok"/> or <paramref name="fail"/> on the main thread once <paramref name="task"/> ends.</summary>
    public static void Continue<T>(this IMainThreadDispatcher main, Task<T> task, Action<T> ok, Action<AggregateException>? fail) =>
        task.ContinueWith(t => main.Post(() =>
        {
            if (t.IsCompletedSuccessfully) ok(t.Result);
            else fail?.Invoke(t.Exception ?? new AggregateException(new TaskCanceledException()));
        }), TaskScheduler.Default);
}
