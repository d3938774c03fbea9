using Ostrel.Util;
using Platform;

namespace Ostrel.Services.SdkService;

/// <summary>One call the bridge made into the native side.</summary>
public readonly record struct NativeCall(string Target, string Method, string? Argument);

/// <summary>
/// The desktop's stand-in for the current Android activity and the Java helpers behind it: it
/// records what the bridge calls, answers device queries with its settings, and sends replies
/// the way the Java side does, as a message to the SDK provider's object on the main thread.
/// </summary>
public sealed class DesktopActivity
{
    /// <summary>The target of calls made on the activity itself.</summary>
    public const string ActivityTarget = "activity";

    private readonly List<NativeCall> _calls = new();

    /// <summary>The current activity; the bridge takes it when it is created.</summary>
    public static DesktopActivity Current { get; set; } = new();

    public IReadOnlyList<NativeCall> Calls => _calls;

    /// <summary>The Android SDK level this stand-in reports.</summary>
    public int OsLevel { get; set; }

    /// <summary>The object replies are delivered to: the live SDK provider.</summary>
    public SdkServiceProvider? Receiver { get; set; }

    public void Call(string method, string argument)
    {
        ArgumentNullException.ThrowIfNull(method);
        _calls.Add(new NativeCall(ActivityTarget, method, argument));
    }

    /// <summary>Creates an object of <paramref name="className"/> and calls its method without arguments.</summary>
    public void CallNewObject(string className, string method) => _calls.Add(new NativeCall(className, method, null));

    /// <summary>
    /// Sends one reply from any thread. It reaches the receiver in the main-thread step of the next
    /// frame; without a live receiver then, it is dropped with an error.
    /// </summary>
    public void SendReply(string jsonData) => MainThread.Post(() =>
    {
        var receiver = Receiver;
        if (EngineObject.IsAlive(receiver)) receiver!.OnReceiveMessage(jsonData);
        else OstrelLogger.LogError("SDK reply dropped: no SDK provider object.");
    });
}
