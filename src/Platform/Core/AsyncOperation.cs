namespace Platform;

/// <summary>
/// Work that finishes in a later frame. Every operation completes at the same point of the
/// frame (the main-thread completion step, right after input is sampled).
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    public virtual float Progress => IsDone ? 1f : 0f;

    /// <summary>Raised once when the operation is done; added after completion it is called at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Polled on the main thread once per frame until it returns true.</summary>
    protected internal virtual bool Poll() => true;

    internal void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        var c = _completed;
        _completed = null;
        try { c?.Invoke(this); } catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>An operation that waits for a task; the result is read on the main thread.</summary>
public class TaskOperation<T> : AsyncOperation
{
    private readonly Task<T> _task;

    public TaskOperation(Task<T> task) => _task = task;

    public T? Result => IsDone && _task.IsCompletedSuccessfully ? _task.Result : default;

    public Exception? Error => IsDone ? _task.Exception?.GetBaseException() : null;

    protected internal override bool Poll() => _task.IsCompleted;
}
