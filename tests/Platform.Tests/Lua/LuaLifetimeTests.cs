/*
 * Tests when objects and references shared between .NET and Lua are let go. One group destroys
 * engine objects that Lua still holds and checks how they read and how RunMaintenance releases
 * them. The other group drops or disposes references on one side and watches the effect on the
 * other, through Lua tables with weak values or the VM's object count. Several tests depend on the
 * order of collections: .NET finalizers first, then RunMaintenance, then Lua's own collector.
 */
using System.Runtime.CompilerServices;
using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>Destroyed engine objects and the maintenance step.</summary>
public sealed class LuaLifetimeTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly LuaVm _vm = new();

    public LuaLifetimeTests()
    {
        // Extension exposes the static LuaVm.IsNull as a method, which is why scripts can write
        // go:IsNull() even on a destroyed object.
        _vm.Register<EngineObject>(t => t.Property(nameof(EngineObject.Name)).Extension(typeof(LuaVm), nameof(LuaVm.IsNull)));
        _vm.Register(typeof(Tools), t => t.Method(nameof(Tools.Echo)));
        _vm.DoString("Tools = CS.Platform.Tests.Lua.Tools");
    }

    public void Dispose()
    {
        _vm.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void DestroyedEngineObjectsReadAsAbsent()
    {
        var go = new GameObject("crate");
        _vm.SetGlobal("go", go);
        Assert.Equal(["crate", false], _vm.DoString("return go.Name, go:IsNull()"));

        EngineObject.DestroyImmediate(go);

        // The userdata made before the destruction still answers IsNull, but passed to a .NET
        // method and back it arrives as nil.
        Assert.Equal([true, null], _vm.DoString("return go:IsNull(), Tools.Echo(go)"));
        var e = Assert.Throws<LuaException>(() => _vm.DoString("return go.Name", "=test"));
        Assert.Equal("test:1: attempt to use a destroyed GameObject ('crate')", e.Message);
        // A destroyed object handed over afresh becomes plain nil, unlike the userdata already
        // held in "go".
        _vm.SetGlobal("again", go);
        Assert.Equal([true], _vm.DoString("return again == nil"));
        Assert.True(LuaVm.IsNull(go));
        Assert.True(LuaVm.IsNull(null));
        Assert.False(LuaVm.IsNull(new object()));
    }

    [Fact]
    public void MaintenanceLetsGoOfDestroyedObjectsHeldByLua()
    {
        // The object is created in a separate method so that no local in this frame keeps it
        // alive.
        WeakReference weak = HandDestroyedObjectToLua();
        var report = _vm.RunMaintenance();
        Assert.Equal(1, report.ReleasedObjects);

        // The second collection picks up objects that were kept reachable only until their
        // finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive);
        // The userdata outlives its .NET object: it still reports null and still names 'held' in
        // the error.
        Assert.Equal([true], _vm.DoString("return held:IsNull()"));
        Assert.Contains("attempt to use a destroyed GameObject ('held')", Assert.Throws<LuaException>(() => _vm.DoString("return held.Name")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void MaintenanceChecksABoundedBatch()
    {
        var objects = Enumerable.Range(0, 10).Select(i => new GameObject("o" + i)).ToArray();
        _vm.SetGlobal("list", objects);
        foreach (var o in objects) EngineObject.DestroyImmediate(o);
        // With ten destroyed objects and a batch of 4, three steps release 4, 4 and 2, so a later
        // step goes on to objects not yet released.
        Assert.Equal(4, _vm.RunMaintenance(engineObjectBatch: 4).ReleasedObjects);
        Assert.Equal(4, _vm.RunMaintenance(engineObjectBatch: 4).ReleasedObjects);
        Assert.Equal(2, _vm.RunMaintenance(engineObjectBatch: 4).ReleasedObjects);
    }

    /// <summary>
    /// Inlining would move the local into the caller, where it could keep the object reachable
    /// during the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference HandDestroyedObjectToLua()
    {
        var go = new GameObject("held");
        _vm.SetGlobal("held", go);
        EngineObject.DestroyImmediate(go);
        return new WeakReference(go);
    }

    [Fact]
    public void MaintenanceReleasesFunctionsThatDotNetDropped()
    {
        // The weak entry shows whether the function is still alive without keeping it alive; Keep
        // is the strong reference that .NET reads it through.
        _vm.DoString("weak = setmetatable({}, { __mode = 'v' }); local f = function() end; weak.f = f; Keep = f");
        TakeAndDropFunction();
        _vm.DoString("Keep = nil; collectgarbage(); collectgarbage()");
        Assert.Equal([true], _vm.DoString("return weak.f ~= nil"));  // still referenced from .NET's registry entry

        GC.Collect();
        GC.WaitForPendingFinalizers();
        var report = _vm.RunMaintenance();
        // TakeAndDropFunction made two wrappers for the same function, a LuaFunction and an
        // Action, so at least two references come back.
        Assert.True(report.ReleasedReferences >= 2, $"released {report.ReleasedReferences}");

        // Releasing the references only makes the function collectable; a Lua collection has to
        // clear the weak entry.
        _vm.DoString("collectgarbage(); collectgarbage()");
        Assert.Equal([true], _vm.DoString("return weak.f == nil"));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void TakeAndDropFunction()
    {
        _ = _vm.GetGlobal<LuaFunction>("Keep");
        _ = _vm.GetGlobal<Action>("Keep");
    }

    [Fact]
    public void DisposingAReferenceReleasesItAtOnce()
    {
        _vm.DoString("weak = setmetatable({}, { __mode = 'v' }); local t = {}; weak.t = t; Keep = t");
        var table = _vm.GetTable("Keep")!;
        _vm.DoString("Keep = nil; collectgarbage()");
        Assert.Equal([true], _vm.DoString("return weak.t ~= nil"));
        // Dispose drops the reference directly, so neither .NET finalizers nor RunMaintenance are
        // needed before Lua can collect the table.
        table.Dispose();
        _vm.DoString("collectgarbage()");
        Assert.Equal([true], _vm.DoString("return weak.t == nil"));
        Assert.Throws<ObjectDisposedException>(() => table["x"]);
    }

    [Fact]
    public void LuaDropsItsUserdataAndTheObjectTableEntry()
    {
        // Counted relative to the start, because a VM may already hold entries of its own.
        int before = _vm.Objects.Count;
        _vm.SetGlobal("x", new object());
        Assert.Equal(before + 1, _vm.Objects.Count);
        _vm.DoString("x = nil; collectgarbage(); collectgarbage()");
        Assert.Equal(before, _vm.Objects.Count);
    }
}
