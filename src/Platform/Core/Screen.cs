namespace Platform;

public sealed class ScreenState
{
    public int Width { get; set; }
    public int Height { get; set; }
    public int SleepTimeout { get; set; } = -2;
    /// <summary>Area not covered by notches or system bars; the whole screen on the desktop.</summary>
    public Rect? SafeArea { get; set; }
}

/// <summary>Screen size in pixels (settable when headless), safe area and sleep time-out.</summary>
public static class Screen
{
    /// <summary>Never sleep.</summary>
    public const int NeverSleep = -1;

    public static int Width => Engine.Require().Screen.Width;
    public static int Height => Engine.Require().Screen.Height;
    public static Rect SafeArea => Engine.Require().Screen.SafeArea ?? new Rect(0, 0, Width, Height);
    public static int SleepTimeout { get => Engine.Require().Screen.SleepTimeout; set => Engine.Require().Screen.SleepTimeout = value; }

    public static void SetSize(int width, int height)
    {
        var s = Engine.Require().Screen;
        s.Width = Math.Max(1, width);
        s.Height = Math.Max(1, height);
    }
}
