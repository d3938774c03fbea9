using Ostrel.Util;
using Platform;

namespace Client.Tests.Foundation;

/// <summary>
/// Gives each test a temporary persistent folder, a test data key and a captured log,
/// and puts every static it changes back afterwards.
/// </summary>
public abstract class FoundationTestBase : IDisposable
{
    protected const string TestKey = "abcdefghijklmnopqrstuvwxyzABCDEF";

    private readonly TextWriter? _savedOutput = Debug.Output;
    private readonly bool _savedLogEnabled = Debug.LogEnabled;
    private readonly bool _savedEnableLog = OstrelLogger.EnableLog;
    private readonly string _savedPersistent = Application.PersistentDataPath;
    private readonly string? _savedKey = FileUtils.DataKey;

    protected FoundationTestBase()
    {
        Root = Path.Combine(Path.GetTempPath(), "ostrel-foundation-" + Guid.NewGuid().ToString("N"));
        Persistent = Path.Combine(Root, "outer", "persistent");
        Directory.CreateDirectory(Persistent);
        Debug.Output = Log;
        Debug.LogEnabled = true;
        OstrelLogger.EnableLog = true;
        Application.PersistentDataPath = Persistent;
        FileUtils.DataKey = TestKey;
    }

    /// <summary>Temporary folder holding everything a test writes.</summary>
    protected string Root { get; }

    protected string Persistent { get; }

    protected StringWriter Log { get; } = new();

    protected string[] LogLines => Log.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    protected int ErrorCount => LogLines.Count(l => l.StartsWith("[error] ", StringComparison.Ordinal));

    /// <summary>Every file below <paramref name="dir"/>, as paths relative to it with '/' separators, sorted.</summary>
    protected static string[] FilesUnder(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();

    public void Dispose()
    {
        Debug.Output = _savedOutput;
        Debug.LogEnabled = _savedLogEnabled;
        OstrelLogger.EnableLog = _savedEnableLog;
        Application.PersistentDataPath = _savedPersistent;
        FileUtils.DataKey = _savedKey;
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
