namespace Platform.UI;

/// <summary>
/// The UI package's state for the running engine: packages, fonts, the root, the stage and the
/// timers. A new engine gets a fresh runtime on first use.
/// </summary>
internal sealed class UIRuntime
{
    private static UIRuntime? _current;

    private UIRuntime(Engine engine)
    {
        Engine = engine;
        Stage = new Stage(engine);
        Root = new GRoot();
        engine.Gestures.Stage.Source = Stage;
    }

    public Engine Engine { get; }
    public Stage Stage { get; }
    public GRoot Root { get; }
    public Timers Timers { get; } = new();
    public FontManager Fonts { get; } = new();
    public PackageRegistry Packages { get; } = new();
    public Type LoaderType { get; set; } = typeof(GLoader);
    public string DefaultFont { get; set; } = "";
    public UBBParser? Parser { get; set; }
    public List<UiGesture> Gestures { get; } = new();
    public UIInteraction Interaction { get; } = new();
    private GameObject? _ticker;

    /// <summary>Makes sure a persistent object ticks the timers each frame.</summary>
    public void EnsureTicker()
    {
        if (EngineObject.IsAlive(_ticker)) return;
        _ticker = new GameObject("[UI Timers]");
        _ticker.AddComponent<UITicker>();
        EngineObject.DontDestroyOnLoad(_ticker);
    }

    public static UIRuntime Current
    {
        get
        {
            var engine = Engine.Require();
            if (_current == null || _current.Engine != engine) _current = new UIRuntime(engine);
            return _current;
        }
    }
}

/// <summary>Settings of the UI package.</summary>
public static class UIConfig
{
    /// <summary>The font used by text that names none (a name in the font registry).</summary>
    public static string defaultFont { get => UIRuntime.Current.DefaultFont; set => UIRuntime.Current.DefaultFont = value ?? ""; }
}

/// <summary>Creates UI objects; the loader class can be replaced so every new loader is of that class.</summary>
public static class UIObjectFactory
{
    public static void SetLoaderExtension(Type type)
    {
        if (!typeof(GLoader).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"{type.Name} is not a loader class with a public parameterless constructor.", nameof(type));
        UIRuntime.Current.LoaderType = type;
    }

    public static Type LoaderType => UIRuntime.Current.LoaderType;

    public static GLoader NewLoader() => (GLoader)Activator.CreateInstance(UIRuntime.Current.LoaderType)!;
}
