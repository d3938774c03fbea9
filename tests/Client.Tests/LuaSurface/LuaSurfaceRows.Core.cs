namespace Client.Tests.LuaSurface;

public static partial class LuaSurfaceRows
{
    public static readonly (System.Type Type, string[] Members)[] Core =
    {
        (typeof(Ostrel.Services.TimerService.Api.ITimerSystem), new[] { "LocalUtcTime", "Milliseconds", "Register", "Unregister" }),
    };
}
