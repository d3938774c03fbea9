using System.Collections;

namespace Platform;

/// <summary>Handle of a running routine; also a yield instruction that waits for it to finish.</summary>
public sealed class Coroutine
{
    internal Coroutine(MonoBehaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal MonoBehaviour Owner { get; }
    internal IEnumerator Body { get; }
    internal object? Waiting;
    internal long ResumeFrame;
    internal double ResumeAt;
    internal Coroutine? Child;

    public bool IsFinished { get; private set; }

    internal void Finish()
    {
        if (IsFinished) return;
        IsFinished = true;
        Child?.Finish();
        (Body as IDisposable)?.Dispose();
    }
}

public abstract class YieldInstruction { }

/// <summary>Resumes in the end-of-frame phase, after drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes once this many seconds of scaled game time have passed.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes once this many seconds of real time have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>A wait decided by the game: resumes in the first routine phase where it stops waiting.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => predicate();
}

/// <summary>
/// Steps routines. A routine's first step runs when it is started; after that it resumes in
/// the routine phase (after the per-frame steps) or, for end-of-frame waits, after drawing.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private List<Coroutine> _active = new();
    private List<Coroutine> _next = new();

    public RoutineScheduler(Engine engine) => _engine = engine;

    public int Count => _active.Count;

    public void Start(Coroutine co)
    {
        Advance(co);
        if (!co.IsFinished) _active.Add(co);
    }

    public void RunFrame() => Walk(endOfFrame: false);

    public void RunEndOfFrame() => Walk(endOfFrame: true);

    private void Walk(bool endOfFrame)
    {
        (_active, _next) = (_next, _active);
        _active.Clear();
        var list = _next;
        for (int i = 0; i < list.Count; i++)
        {
            var co = list[i];
            bool ready;
            try { ready = !co.IsFinished && Ready(co, endOfFrame); }
            catch (Exception e)
            {
                // A wait condition that throws ends its own routine, not the frame.
                Debug.LogException(e);
                co.Finish();
                co.Owner.Routines?.Remove(co);
                continue;
            }
            if (ready) Advance(co);
            if (!co.IsFinished) _active.Add(co);
        }
        list.Clear();
    }

    private bool Ready(Coroutine co, bool endOfFrame)
    {
        var time = _engine.Time;
        switch (co.Waiting)
        {
            case WaitForEndOfFrame: return endOfFrame;
            case null: return !endOfFrame && time.FrameCount >= co.ResumeFrame;
            case WaitForSeconds: return !endOfFrame && time.Time >= co.ResumeAt;
            case WaitForSecondsRealtime: return !endOfFrame && time.RealtimeSinceStartup >= co.ResumeAt;
            case CustomYieldInstruction c: return !endOfFrame && !c.KeepWaiting;
            case AsyncOperation op: return !endOfFrame && op.IsDone;
            case Coroutine child: return !endOfFrame && child.IsFinished;
            default: return !endOfFrame;
        }
    }

    private void Advance(Coroutine co)
    {
        bool more;
        try
        {
            more = co.Body.MoveNext();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            more = false;
        }
        if (!more || co.IsFinished)
        {
            co.Finish();
            co.Owner.Routines?.Remove(co);
            return;
        }
        var y = co.Body.Current;
        var time = _engine.Time;
        switch (y)
        {
            case WaitForSeconds w: co.ResumeAt = time.Time + w.Seconds; break;
            case WaitForSecondsRealtime w: co.ResumeAt = time.RealtimeSinceStartup + w.Seconds; break;
            case IEnumerator nested:
                var child = co.Owner.StartCoroutine(nested);
                co.Child = child;
                y = child;
                break;
        }
        co.Waiting = y;
        co.ResumeFrame = time.FrameCount + 1;
    }
}
