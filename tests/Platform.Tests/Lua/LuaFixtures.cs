/*
 * Supplies the types that the Lua binding tests expose to scripts. Unit gathers the member shapes
 * a binding has to handle, such as overloads, optional, ref, out and params arguments, events and
 * delegates, and Hero adds inheritance. Tools holds static helpers, some of which call straight
 * back into Lua through a delegate or a LuaFunction. Their return values are simple and distinct,
 * so a test can tell from the result which member ran and with what arguments.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>
/// Blue is 7 rather than 2, so conversion by value and by position give different results.
/// </summary>
public enum Faction
{
    None = 0,
    Red = 1,
    Blue = 7,
}

public delegate int Combine(int a, int b);

/// <summary>A scriptable class; only what each test registers is visible to Lua.</summary>
public class Unit
{
    public const int MaxLevel = 99;
    /// <summary>
    /// Counts constructions through both constructors, Hero's included, and is static, so it
    /// carries over between tests; compare differences, not totals.
    /// </summary>
    public static int Created;

    public Unit() => Created++;

    public Unit(string name, int hp = 10)
    {
        Name = name;
        Hp = hp;
        Created++;
    }

    public string Name { get; set; } = "unit";
    public int Hp { get; set; } = 10;
    public Faction Side { get; set; }
    public double Speed;
    public readonly int Id = 5;
    public Action<int>? OnHit { get; set; }
    public string Secret { get; set; } = "hidden";

    public event Action<string>? Said;

    public static Unit Spawn(string name) => new(name);

    public static int Add(int a, int b) => a + b;

    public int Damage(int amount)
    {
        // Hp changes before the handler runs and is read again afterwards, so a handler sees the
        // new value and can alter the result. With 10 points, Damage(3) returns 7.
        Hp -= amount;
        OnHit?.Invoke(amount);
        return Hp;
    }

    public string Describe() => "no arguments";
    public string Describe(int n) => "int " + n;
    public string Describe(double n) => "double " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string Describe(string s) => "string " + s;
    public string Describe(Unit other, int n) => "unit " + other.Name + " " + n;

    /// <summary>
    /// The out values are set even when the result is false: an empty key gives false, 0 and
    /// "table".
    /// </summary>
    public bool TryGetBonus(string key, out int bonus, out string source)
    {
        bonus = key.Length;
        source = "table";
        return key.Length > 0;
    }

    public void Swap(ref int a, ref int b) => (a, b) = (b, a);

    /// <summary>
    /// Same body as Total; only params differs, which tells separate arguments apart from one
    /// array.
    /// </summary>
    public int Sum(params int[] values) => values.Sum();

    public int Total(int[] values) => values.Sum();

    public int[] Range(int n) => Enumerable.Range(1, n).ToArray();

    public void Say(string text) => Said?.Invoke(text);

    /// <summary>
    /// The event field is null without subscribers, which counts as 0.
    /// </summary>
    public int SaidHandlers => Said?.GetInvocationList().Length ?? 0;

    public void Fail(string message) => throw new InvalidOperationException(message);

    public void Hidden() { }

    public override string ToString() => "Unit " + Name;
}

public class Hero : Unit
{
    public int Level { get; set; } = 1;

    public string Shout() => "hero " + Name;
}

public interface IGreeter
{
    string Greet(string who);
}

/// <summary>
/// Scripts can only get one through Tools.Greeter, typed as IGreeter; Internal is not part of that
/// interface.
/// </summary>
internal sealed class PrivateGreeter : IGreeter
{
    public string Greet(string who) => "hello " + who;

    public string Internal() => "internal";
}

/// <summary>Static helpers for the scripts, including callbacks into Lua.</summary>
public static class Tools
{
    public static byte[] Reverse(byte[] data) => data.Reverse().ToArray();

    /// <summary>
    /// Returns -1 for null, so null and an empty array (0) stay distinguishable.
    /// </summary>
    public static int Length(byte[]? data) => data?.Length ?? -1;

    public static object? Echo(object? value) => value;

    public static int CallTwice(Func<int, int> f, int x) => f(f(x));

    public static void Run(Action action) => action();

    public static int Apply(Combine combine, int a, int b) => combine(a, b);

    public static IGreeter Greeter() => new PrivateGreeter();

    public static void Throw(string message) => throw new ArgumentException(message);

    /// <summary>Calls back into Lua, so a Lua error has to cross this frame.</summary>
    public static object?[] CallLua(LuaFunction f, int x) => f.Call(x);
}
