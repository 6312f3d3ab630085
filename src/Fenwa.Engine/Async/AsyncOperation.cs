namespace Fenwa.Engine.Async;

/// <summary>
/// Work that finishes later, polled once a frame by routines (<c>Wait.For</c>).
/// </summary>
public abstract class AsyncOperation
{
    public abstract bool IsDone { get; }
    public virtual float Progress => IsDone ? 1f : 0f;
}

/// <summary>An operation with a result, usually backed by a background task.</summary>
public class AsyncOperation<T> : AsyncOperation
{
    readonly Task<T>? _task;
    T? _result;
    bool _done;
    Func<float>? _progress;

    public AsyncOperation(Task<T> task, Func<float>? progress = null)
    {
        _task = task;
        _progress = progress;
    }

    /// <summary>An operation completed already, with its result.</summary>
    public AsyncOperation(T result)
    {
        _result = result;
        _done = true;
    }

    public override bool IsDone => _done || (_task?.IsCompleted ?? false);
    public override float Progress => IsDone ? 1f : _progress?.Invoke() ?? 0f;

    /// <summary>The result once done; default while running or when the task failed.</summary>
    public T? Result
    {
        get
        {
            if (_done) return _result;
            if (_task is { IsCompletedSuccessfully: true }) return _task.Result;
            return default;
        }
    }

    /// <summary>The failure of the underlying task, if any.</summary>
    public Exception? Error => _task?.Exception?.GetBaseException();
}
