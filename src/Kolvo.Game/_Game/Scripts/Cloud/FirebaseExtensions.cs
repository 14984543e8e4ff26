using Kolvo.Engine;

/// <summary>
/// Turns the cloud clients' tasks into completion and error callbacks, always run on the engine's main thread (the
/// engine that was running when the wait began).
/// </summary>
public static class FirebaseExtensions
{
    /// <summary>Waits for a task with a result; logs and reports a failure or a missing result.</summary>
    public static void Await<T>(this Task<T> task, string operation, Action<T>? onComplete, Action<string?>? onError)
    {
        var engine = Engine.Require();
        task.ContinueWith(t => engine.Dispatcher.Post(() =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                var inner = Inner(t);
                LogFailure(operation, t.Exception, inner);
                onError?.Invoke(inner?.Message);
                return;
            }
            Finish(t.Result, operation, onComplete, onError);
        }), TaskScheduler.Default);
    }

    /// <summary>As <see cref="Await{T}"/>, but a failed task only reports the operation as failed.</summary>
    public static void CustomAwait<T>(this Task<T>? task, string operation, Action<T>? onComplete, Action<string?>? onError)
    {
        var engine = Engine.Require();
        if (task is null)
        {
            engine.Dispatcher.Post(() => onError?.Invoke(operation + ": Failed"));
            return;
        }
        task.ContinueWith(t => engine.Dispatcher.Post(() => ContinuationOfTaskWith(t, operation, onComplete, onError)), TaskScheduler.Default);
    }

    private static void ContinuationOfTaskWith<T>(Task<T> task, string operation, Action<T>? onComplete, Action<string?>? onError)
    {
        if (task.IsFaulted || task.IsCanceled)
        {
            LogFailure(operation, task.Exception, Inner(task));
            onError?.Invoke(operation + ": Failed");
            return;
        }
        if (!task.IsCompleted) return;
        Finish(task.Result, operation, onComplete, onError);
    }

    /// <summary>Waits for a task without a result.</summary>
    public static void Await(this Task task, string operation, Action? onComplete, Action<string?>? onError)
    {
        var engine = Engine.Require();
        task.ContinueWith(t => engine.Dispatcher.Post(() =>
        {
            if (t.IsCompletedSuccessfully)
            {
                Log.Info(operation + ": Completed!");
                onComplete?.Invoke();
                return;
            }
            var inner = Inner(t);
            Log.Error(operation + ": " + (inner?.Message ?? "cancelled"));
            onError?.Invoke(inner?.Message);
        }), TaskScheduler.Default);
    }

    private static void Finish<T>(T result, string operation, Action<T>? onComplete, Action<string?>? onError)
    {
        if (result is null)
        {
            Log.Error(operation + ": Data Error!");
            onError?.Invoke(null);
            return;
        }
        Log.Info(operation + ": Completed!");
        onComplete?.Invoke(result);
    }

    private static Exception? Inner(Task task) => task.Exception?.InnerException;

    // Type names, not the exceptions' own texts with their stacks: a failure's text is the server's, which never
    // holds a credential.
    private static void LogFailure(string operation, AggregateException? failure, Exception? inner) =>
        Log.Error(string.Format("{0} : {1}  {2} ", operation, failure?.GetType().Name ?? "cancelled", failure?.Message) + "\n"
            + string.Format(" {0} {1} ", inner?.GetType().Name, inner?.Message));

    /// <summary>A task sent and not waited for: its failure is not reported to the game.</summary>
    internal static void Forget(this Task task) => task.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
}
