namespace Platform.Story;

/// <summary>
/// A step of a story flowchart. The runner enters it; it calls <see cref="Continue"/> when it is
/// done (at once or on a later frame), and the runner enters the next one.
/// </summary>
public abstract class Command : MonoBehaviour
{
    public StoryRunner? ParentRunner { get; internal set; }

    /// <summary>Whether the runner is waiting on this command.</summary>
    public bool IsExecuting { get; internal set; }

    public abstract void OnEnter();

    /// <summary>One line shown for the command in the flowchart's list.</summary>
    public virtual string GetSummary() => "";

    public virtual Color GetButtonColor() => Color.White;

    /// <summary>Lets the runner go on to the next command; does nothing when this one is not the one running.</summary>
    public void Continue()
    {
        if (!IsExecuting) return;
        IsExecuting = false;
        ParentRunner?.Next(this);
    }
}

/// <summary>
/// Runs a list of commands in order, one at a time: each is entered after the one before it
/// continued. A command that throws while entered is logged and skipped.
/// </summary>
public sealed class StoryRunner : MonoBehaviour
{
    private readonly List<Command> _commands = new();
    private int _index = -1;
    private bool _advancing;
    private bool _pending;

    public IReadOnlyList<Command> Commands => _commands;
    public Command? ActiveCommand => _index >= 0 && _index < _commands.Count ? _commands[_index] : null;
    public bool IsRunning => ActiveCommand != null;

    /// <summary>Raised when the last command continued.</summary>
    public event Action<StoryRunner>? Finished;

    /// <summary>Runs <paramref name="commands"/> (or, without, this object's commands in component order) from the first.</summary>
    public void Execute(IEnumerable<Command>? commands = null)
    {
        if (ActiveCommand is { } running) running.IsExecuting = false;
        _commands.Clear();
        if (commands != null) _commands.AddRange(commands);
        else _commands.AddRange(GameObject.GetComponents<Command>());
        foreach (var c in _commands) c.ParentRunner = this;
        _index = -1;
        Advance();
    }

    public void Stop()
    {
        if (ActiveCommand is { } running) running.IsExecuting = false;
        _index = -1;
    }

    internal void Next(Command from)
    {
        if (!ReferenceEquals(from, ActiveCommand)) return;
        Advance();
    }

    // Commands that continue at once are run in a loop, not by recursion.
    private void Advance()
    {
        _pending = true;
        if (_advancing) return;
        _advancing = true;
        try
        {
            while (_pending)
            {
                _pending = false;
                _index++;
                if (_index >= _commands.Count)
                {
                    _index = -1;
                    Finished?.Invoke(this);
                    return;
                }
                var command = _commands[_index];
                command.IsExecuting = true;
                try { command.OnEnter(); }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    if (command.IsExecuting) { command.IsExecuting = false; _pending = true; }
                }
            }
        }
        finally { _advancing = false; }
    }
}
