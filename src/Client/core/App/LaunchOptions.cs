namespace Game;

/// <summary>What the command line asks of the scripts at start-up.</summary>
public static class LaunchOptions
{
    /// <summary>The scene the scripts open first in place of their own choice; empty when none was asked for.</summary>
    public static string Scene { get; set; } = "";
}
