namespace Game;

/// <summary>
/// The demo scene the desktop client was asked for by name (<c>--scene NAME</c> naming no built-in
/// scene): the client boots as usual and the entry script opens that scene instead of the world.
/// </summary>
public static class DemoStart
{
    public static string? Scene { get; set; }
}
