using System.Collections.Concurrent;

namespace Platform;

/// <summary>
/// Hands work back to the main thread. Posted actions run in the main-thread completion step of
/// the next frame; an action whose owner has been destroyed by then is dropped.
/// </summary>
public static class MainThread
{
    public static bool IsCurrent => Engine.Current is { } e && e.IsMainThread;

    public static void Post(Action action, EngineObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        engine.Dispatcher.Enqueue(action, owner);
    }
}

/// <summary>Runs work on the thread pool and returns its result on the main thread.</summary>
public static class Worker
{
    /// <summary>
    /// Runs <paramref name="work"/> on a pool thread; <paramref name="onMain"/> gets the result on the
    /// main thread unless <paramref name="owner"/> was destroyed or the token cancelled meanwhile.
    /// Exceptions from the work are logged.
    /// </summary>
    public static Task Run<T>(Func<CancellationToken, T> work, Action<T> onMain, EngineObject? owner = null, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(onMain);
        var engine = Engine.Require();
        return Task.Run(() =>
        {
            T result;
            try
            {
                token.ThrowIfCancellationRequested();
                result = work(token);
            }
            catch (OperationCanceledException) { return; }
            catch (Exception e)
            {
                Debug.LogException(e);
                return;
            }
            if (token.IsCancellationRequested) return;
            engine.Dispatcher.Enqueue(() =>
            {
                if (!token.IsCancellationRequested) onMain(result);
            }, owner);
        }, token);
    }
}

internal sealed class Dispatcher
{
    private readonly ConcurrentQueue<(Action Action, EngineObject? Owner, bool HasOwner)> _queue = new();

    public void Enqueue(Action action, EngineObject? owner) => _queue.Enqueue((action, owner, owner is not null));

    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before this call; later posts wait for the next frame.</summary>
    public void Run()
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var item))
        {
            if (item.HasOwner && (!EngineObject.IsAlive(item.Owner) || item.Owner!.IsDestroyPending)) continue;
            try { item.Action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
