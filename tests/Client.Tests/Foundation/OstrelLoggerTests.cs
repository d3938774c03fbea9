/*
 * Checks what OstrelLogger writes at each level when logging is enabled, disabled, or disabled but
 * forced. Each case sets the static switch, logs one object and compares all captured lines with
 * the expected text.
 */
using Ostrel.Util;

namespace Client.Tests.Foundation;

public sealed class OstrelLoggerTests : FoundationTestBase
{
    public enum Level { Info, Warning, Error }

    /// <summary>
    /// A null expected value means that no line may appear. Warnings and errors carry a bracketed
    /// prefix, info none.
    /// </summary>
    [Theory]
    [InlineData(Level.Info, true, false, "message 1")]
    [InlineData(Level.Warning, true, false, "[warning] message 1")]
    [InlineData(Level.Error, true, false, "[error] message 1")]
    [InlineData(Level.Info, false, false, null)]
    [InlineData(Level.Warning, false, false, null)]
    [InlineData(Level.Error, false, false, null)]
    [InlineData(Level.Info, false, true, "message 1")]
    [InlineData(Level.Warning, false, true, "[warning] message 1")]
    [InlineData(Level.Error, false, true, "[error] message 1")]
    public void Writes_when_enabled_or_forced_without_adding_anything(Level level, bool enableLog, bool force, string? expected)
    {
        OstrelLogger.EnableLog = enableLog;
        var message = new Message("message 1");

        switch (level)
        {
            case Level.Info: OstrelLogger.Log(message, force); break;
            case Level.Warning: OstrelLogger.LogWarning(message, force); break;
            default: OstrelLogger.LogError(message, force); break;
        }

        Assert.Equal(expected == null ? [] : [expected], LogLines);
    }

    private sealed record Message(string Text)
    {
        /// <summary>
        /// Replaces the text a record generates, which would read "Message { Text = message 1 }".
        /// </summary>
        public override string ToString() => Text;
    }
}
