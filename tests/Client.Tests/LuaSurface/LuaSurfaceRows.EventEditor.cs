namespace Client.Tests.LuaSurface;

public static partial class LuaSurfaceRows
{
    // The event editor's helpers are the designer's, run in the editor scene: none is open to the game's scripts.
    public static readonly (System.Type Type, string[] Members)[] EventEditor = { };
}
