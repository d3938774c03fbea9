namespace Platform;

/// <summary>Application-wide services: folders, frame rate, quit, and the application notices.</summary>
public static class Application
{
    private static string _persistentDataPath = Path.Combine(Path.GetTempPath(), "ostrel", "persistent");
    private static string _streamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    private static string _dataPath = AppContext.BaseDirectory;

    /// <summary>Writable folder that survives restarts (bundles, logs, key-value files).</summary>
    public static string PersistentDataPath { get => _persistentDataPath; set => _persistentDataPath = Normalise(value); }

    /// <summary>Read-only folder shipped with the application (built-in bundle copies).</summary>
    public static string StreamingAssetsPath { get => _streamingAssetsPath; set => _streamingAssetsPath = Normalise(value); }

    /// <summary>The application's data folder (tools read and write project files below it).</summary>
    public static string DataPath { get => _dataPath; set => _dataPath = Normalise(value); }

    /// <summary>Frames per second the host aims for; -1 lets the host run as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>True between the host's start and its quit.</summary>
    public static bool IsPlaying => Engine.Current is { IsRunning: true };

    /// <summary>Raised on the main thread for every log message while the engine log is enabled.</summary>
    public static event Action<string, string, LogType>? LogMessageReceived;

    /// <summary>Raised when the operating system reports low memory.</summary>
    public static event Action? LowMemory;

    /// <summary>Asks the host to quit at the end of the current frame.</summary>
    public static void Quit() => Engine.Current?.RequestQuit();

    internal static void RaiseLog(in LogEntry entry) => LogMessageReceived?.Invoke(entry.Condition, entry.StackTrace, entry.Type);

    internal static void RaiseLowMemory() => LowMemory?.Invoke();

    internal static void ClearEvents()
    {
        LogMessageReceived = null;
        LowMemory = null;
    }

    private static string Normalise(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)).Replace('\\', '/');
}
