/*
 * Drives an engine without a window, one mouse sample at a time. Frame stores the sample and steps
 * the engine, whose input phase calls back into Sample; that passes it through the mapper into the
 * input state, and the resulting pointers come back as text. Debug.Output is shared by the
 * process, so the harness silences it and restores it on disposal, and tests run one after
 * another.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Desktop;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Desktop.Tests;

/// <summary>A headless engine whose input phase feeds one raw mouse sample per frame to a pointer mapper.</summary>
internal sealed class InputHarness : IDisposable, IInputSource
{
    private readonly string _root = Directory.CreateTempSubdirectory("ostrel-desktop-test-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the writer that was set
    /// before it is silenced.
    /// </summary>
    private readonly TextWriter? _output = Debug.Output;
    private MouseSample _next;

    public InputHarness()
    {
        Debug.Output = TextWriter.Null;
        Engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = _root, ScreenWidth = 800, ScreenHeight = 600 });
        Engine.InputSource = this;
    }

    public Engine Engine { get; }
    public PointerMapper Mapper { get; } = new();

    public IReadOnlyList<Pointer> Pointers => Engine.Input.Pointers;

    /// <summary>Runs one frame with this sample and returns the pointers it left, as "0B@100,100 1M@…".</summary>
    public string Frame(MouseSample sample)
    {
        // Must be set before the step, because Sample reads it during that step.
        _next = sample;
        Engine.Step(1.0 / 60);
        return Describe(Engine.Input.Pointers);
    }

    public void Sample(InputState state, Engine engine) => Mapper.Apply(_next, state);

    /// <summary>
    /// Sorting by id and rounding to whole pixels in the invariant culture keep the text stable for
    /// comparison; no pointers give an empty string.
    /// </summary>
    public static string Describe(IReadOnlyList<Pointer> pointers) =>
        string.Join(" ", pointers.OrderBy(p => p.Id).Select(p => string.Create(CultureInfo.InvariantCulture,
            $"{p.Id}{Letter(p.Phase)}@{MathF.Round(p.Position.X)},{MathF.Round(p.Position.Y)}")));

    private static char Letter(PointerPhase phase) => phase switch
    {
        PointerPhase.Began => 'B',
        PointerPhase.Moved => 'M',
        PointerPhase.Stationary => 'S',
        PointerPhase.Ended => 'E',
        _ => 'C',
    };

    public void Dispose()
    {
        Engine.Dispose();
        Debug.Output = _output;
        // An IOException while deleting the temporary folder is ignored, so leftover files do not
        // fail a test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}

/// <summary>Short constructors for raw samples.</summary>
internal static class M
{
    public static MouseSample At(float x, float y, double t = 0) => new(new Vector2(x, y), Time: t);
    public static MouseSample Left(float x, float y, double t = 0, bool ctrl = false, bool inside = true) =>
        new(new Vector2(x, y), Left: true, Control: ctrl, InsideWindow: inside, Time: t);
    public static MouseSample Wheel(float x, float y, float notches, double t) => new(new Vector2(x, y), Wheel: notches, Time: t);
    public static MouseSample Right(float x, float y, double t = 0) => new(new Vector2(x, y), Right: true, Time: t);
    /// <summary>
    /// Works on a copy, so the sample passed in keeps its focus and can be reused.
    /// </summary>
    public static MouseSample Unfocused(MouseSample s) => s with { Focused = false };
    public static MouseSample Outside(MouseSample s) => s with { InsideWindow = false };
}
