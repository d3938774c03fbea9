using System.Diagnostics;

namespace Platform;

/// <summary>Log message types; the integer values are what the scripts receive.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>A log message delivered to <see cref="Application.LogMessageReceived"/> on the main thread.</summary>
public readonly record struct LogEntry(string Condition, string StackTrace, LogType Type);

/// <summary>
/// The platform log. Callable from any thread: a main-thread message is announced at once,
/// a worker's message is queued and announced on the main thread in the next frame.
/// </summary>
public static class Debug
{
    /// <summary>Switches the engine's own logger; when off nothing is written or announced.</summary>
    public static bool LogEnabled { get; set; } = true;

    /// <summary>Where written lines go besides the notice (the console by default; tests may silence it).</summary>
    public static TextWriter? Output { get; set; } = Console.Error;

    public static void Log(object? message) => Write(LogType.Log, message);
    public static void LogWarning(object? message) => Write(LogType.Warning, message);
    public static void LogError(object? message) => Write(LogType.Error, message);
    public static void LogAssertion(object? message) => Write(LogType.Assert, message);

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Emit(new LogEntry($"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? "", LogType.Exception));
    }

    private static void Write(LogType type, object? message)
    {
        string stack = type is LogType.Error or LogType.Exception or LogType.Assert ? new StackTrace(2, false).ToString() : "";
        Emit(new LogEntry(message?.ToString() ?? "Null", stack, type));
    }

    private static void Emit(in LogEntry entry)
    {
        if (!LogEnabled) return;
        var output = Output;
        if (output != null)
        {
            lock (output) output.WriteLine(Prefix(entry.Type) + entry.Condition);
        }
        Engine.Current?.PostLog(entry);
    }

    private static string Prefix(LogType type) => type switch
    {
        LogType.Error => "[error] ",
        LogType.Exception => "[exception] ",
        LogType.Warning => "[warning] ",
        LogType.Assert => "[assert] ",
        _ => "",
    };
}
