using System.Text.RegularExpressions;
using Ostrel.Util;
using Platform;

namespace Ostrel.Services.SdkService;

/// <summary>
/// The crash reporter: once started with its application identifier and with its handler enabled,
/// every unhandled exception of the process leaves one crash file in the persistent folder.
/// </summary>
public static partial class CrashReporter
{
    /// <summary>Folder below the persistent data folder that holds the crash files.</summary>
    public const string FolderName = "CrashReports";

    /// <summary>The process exit code of <see cref="TestCrash"/>.</summary>
    public const int TestCrashExitCode = 3;

    private static readonly object Gate = new();
    private static bool _handlerEnabled;

    /// <summary>When on, each crash file written is also logged.</summary>
    public static bool DebugMode { get; set; }

    /// <summary>The identifier it was started with; null until started.</summary>
    public static string? AppId { get; private set; }

    public static string Folder => Application.PersistentDataPath + "/" + FolderName;

    [GeneratedRegex("^[0-9A-Fa-f]{10}$")]
    private static partial Regex AppIdPattern();

    /// <summary>Starts reporting under <paramref name="appId"/>; a malformed identifier leaves the reporter stopped.</summary>
    public static void Start(string? appId)
    {
        if (appId == null || !AppIdPattern().IsMatch(appId))
        {
            OstrelLogger.LogError("CrashReporter: the application identifier must be 10 hexadecimal digits; crash reporting is off.");
            return;
        }
        AppId = appId;
    }

    /// <summary>Hooks the process's unhandled exceptions (once, however often it is called).</summary>
    public static void EnableExceptionHandler()
    {
        lock (Gate)
        {
            if (_handlerEnabled) return;
            _handlerEnabled = true;
        }
        AppDomain.CurrentDomain.UnhandledException += static (_, e) => Record(e.ExceptionObject);
    }

    /// <summary>
    /// Writes one crash file describing <paramref name="error"/> and returns its path; null when the
    /// reporter is not started or the file cannot be written. Callable from any thread; never throws.
    /// </summary>
    public static string? Record(object error)
    {
        var appId = AppId;
        if (appId == null) return null;
        try
        {
            var now = DateTime.UtcNow;
            string path = Folder + "/crash_" + now.ToString("yyyyMMdd_HHmmss_fff", System.Globalization.CultureInfo.InvariantCulture) + "_" + Guid.NewGuid().ToString("N")[..8] + ".txt";
            FileUtils.MakeSureFileDirExists(path);
            File.WriteAllText(path, "app: " + appId + "\ntime: " + now.ToString("O", System.Globalization.CultureInfo.InvariantCulture) + "\n" + error);
            if (DebugMode) Debug.Log("CrashReporter: wrote " + path);
            return path;
        }
        catch (Exception e)
        {
            // Runs inside the unhandled-exception notice: a second failure must not escape it.
            Debug.LogError("CrashReporter: could not write the crash file: " + e.Message);
            return null;
        }
    }

    /// <summary>Records a deliberate failure and ends the process, to check the reporter end to end.</summary>
    public static void TestCrash()
    {
        if (AppId == null)
        {
            OstrelLogger.LogError("CrashReporter: not started; the test crash is skipped.");
            return;
        }
        Record(new InvalidOperationException("TestCrash"));
        Environment.Exit(TestCrashExitCode);
    }

    /// <summary>Forgets the identifier (tests).</summary>
    internal static void Stop() => AppId = null;
}
