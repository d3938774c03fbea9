namespace Platform.Lua;

/// <summary>
/// A Lua error seen from .NET: the Lua message and, when the error came out of a call into Lua,
/// the Lua traceback at the point where it was raised. When the error began as a .NET exception
/// inside a callback, that exception is the <see cref="Exception.InnerException"/>.
/// Thrown by managed code that Lua called, it becomes a Lua error with exactly this message.
/// </summary>
public class LuaException : Exception
{
    public LuaException() : this("Lua error") { }

    public LuaException(string message) : base(message) { }

    public LuaException(string message, Exception? innerException) : base(message, innerException) { }

    public LuaException(string message, string? luaTraceback, Exception? innerException = null) : base(message, innerException)
    {
        LuaTraceback = luaTraceback;
    }

    /// <summary>"stack traceback:" and the Lua frames, or null when no Lua code was running.</summary>
    public string? LuaTraceback { get; }

    public override string ToString()
    {
        string text = LuaTraceback == null ? Message : Message + "\n" + LuaTraceback;
        return InnerException == null ? text : text + "\n ---> " + InnerException;
    }
}
