using System.Reflection;
using System.Runtime.ExceptionServices;

/// <summary>
/// The one process-wide instance of <typeparamref name="T"/>, created on first read.
/// A constructor that throws leaves no instance, so the next read tries again.
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    private static T? _instance;
    private static readonly object _lock = new();

    protected Singleton()
    {
    }

    public static T Instance
    {
        get
        {
            lock (_lock)
            {
                _instance ??= Create();
                return _instance;
            }
        }
    }

    private static T Create()
    {
        try
        {
            return new T();
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // new T() goes through reflection: pass on the constructor's own error.
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}
