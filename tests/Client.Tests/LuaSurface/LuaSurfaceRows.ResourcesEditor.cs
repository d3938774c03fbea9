namespace Client.Tests.LuaSurface;

public static partial class LuaSurfaceRows
{
    // The resources editor has no names the game's scripts reach; its tool-mode entry is registered in tool mode only.
    public static readonly (System.Type Type, string[] Members)[] ResourcesEditor = { };
}
