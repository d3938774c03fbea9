namespace Troops;

/// <summary>The states of a formation (and the animator states of its soldiers).</summary>
public enum State
{
    None = 0,
    Idle = 1,
    Regress = 2,
    Move = 3,
    Attack = 4,
}
