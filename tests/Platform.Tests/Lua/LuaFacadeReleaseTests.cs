/*
 * Checks what a script and native code see when they read a facade whose service was released
 * while its container shuts down. The watcher's release callback runs a Lua chunk in the middle of
 * Terminate, after the other service has gone. In that chunk the direct read raises an error,
 * while FacadeReader, called from the same script, sees null.
 */
using Platform.Lua;
using Platform.Services;

namespace Platform.Tests.Lua;

public interface IShortLived { }

public sealed class ShortLived : IShortLived { }

public sealed class ShortLivedFacade : Facade<IShortLived> { }

public interface IWatcher { }

public sealed class Watcher : IWatcher { }

/// <summary>Native code that a script calls, reading a facade the way native callers do.</summary>
public static class FacadeReader
{
    public static bool SeesNull() => ShortLivedFacade.That == null;
}

public sealed class LuaFacadeReleaseTests
{
    [Fact]
    public void AReleasedServiceIsALuaErrorToAScriptAndNullToTheNativeCodeItCalls()
    {
        using var t = new TestEngine();
        using var vm = new LuaVm();
        vm.Register<ShortLivedFacade>(b => b.Property(nameof(ShortLivedFacade.That)));
        vm.Register(typeof(FacadeReader), b => b.Method(nameof(FacadeReader.SeesNull)));
        var container = new ServiceContainer(new GameObject("host").AddComponent<Probe>(), DebugLevel.Production);
        container.MakeCurrent();
        // Stays null unless the release callback runs, so the assertions after Terminate also
        // prove that it ran.
        object?[]? seen = null;
        container.Singleton<IWatcher, Watcher>().OnRelease(_ => seen = vm.DoString("""
            local ok, err = pcall(function() return CS.Platform.Tests.Lua.ShortLivedFacade.That end)
            return ok, err, CS.Platform.Tests.Lua.FacadeReader.SeesNull()
            """));
        container.Singleton<IShortLived, ShortLived>();
        // Must be made before IShortLived: in the reverse order the callback would run while the
        // facade still had its service.
        container.Make<IWatcher>();
        container.Make<IShortLived>(); // created last, released first
        // Baseline: the same read succeeds while the service is alive.
        Assert.NotNull(vm.DoString("return CS.Platform.Tests.Lua.ShortLivedFacade.That")[0]);

        container.Terminate();
        Assert.Equal(false, seen![0]);
        Assert.Contains("IShortLived has been released", (string)seen[1]!, StringComparison.Ordinal);
        Assert.Equal(true, seen[2]);
    }
}
