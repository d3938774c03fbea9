/*
 * Runs the demo scene and its Lua script end to end, from scripted pointer to the text the scene
 * shows. The constructor copies the scene and resources from the repository, loads the scene,
 * registers the bindings and then starts the script. Each test turns world positions into screen
 * points, plays press, move and lift frames, and reads the outcome from the EventLog text, the
 * scene hierarchy or the shared lock.
 */
using System.Numerics;
using Ostrel;
using Ostrel.Services.LuaService;
using Ostrel.Services.TouchService;
using Ostrel.Services.TouchService.Api;
using Platform;
using Platform.Lua;

namespace Client.Tests.Input;

/// <summary>The demo scene and its Lua module, driven by scripted pointers.</summary>
public class TouchDemoTests : TouchRig
{
    private readonly LuaVm _vm = new();

    public TouchDemoTests()
    {
        ClientTypes.Register();
        var content = RepositoryContent.Folder;
        // The scene and resources have to be in the test engine's folder before LoadScene asks for
        // the scene by name.
        T.WriteResource("Scenes/Touch.scene.json", File.ReadAllText(Path.Combine(content, "Bundles/scenes/touch/Touch.scene.json")));
        RepositoryContent.CopyTree(Path.Combine(content, "Resources"), T.Resources, overwrite: true);
        SceneManager.LoadScene("Touch");
        Hold(2);
        LuaBindings.Register(_vm);
        TouchLuaBindings.Register(_vm);
        // The script is wrapped in a function called at once, so the table it returns becomes the
        // global Demo and its locals stay private. The bindings must be registered by now, because
        // Demo.start() runs in the same chunk.
        _vm.DoString("Demo = (function() " + File.ReadAllText(Path.Combine(content, "Lua/Demo/Touch.lua")) + " end)() Demo.start()", "Touch.lua");
    }

    public override void Dispose()
    {
        // The VM goes first, while the engine its bindings refer to still exists.
        _vm.Dispose();
        base.Dispose();
    }

    private static Vector2 OnScreen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private string Log => GameObject.Find("EventLog")!.GetComponent<TextMesh>()!.text;

    [Fact]
    public void ThePieceDroppedOnSlot3IsReportedToLuaAndStaysThere()
    {
        var from = OnScreen(GameObject.Find("Piece")!.Transform.Position);
        var to = OnScreen(GameObject.Find("Slot3")!.Transform.Position);
        Frame(Put(0, from.X, from.Y));
        // Eight equal steps: i = 4 is halfway and i = 8 gives exactly 1, so the pointer ends on
        // the slot before it lifts.
        for (int i = 1; i <= 8; i++)
        {
            var p = Vector2.Lerp(from, to, i / 8f);
            Frame(Put(0, p.X, p.Y));
        }
        Frame(Lift(0));
        Hold(1);
        Assert.Contains("onDrop(3)", Log, StringComparison.Ordinal);
        Assert.Equal("Slot3", GameObject.Find("Piece")!.Transform.Parent!.GameObject.Name);
        Assert.Contains("OnDragStart", Log, StringComparison.Ordinal);
        Assert.Empty(T.ErrorLines());
    }

    [Fact]
    public void AClickInTheCornerSwitchesTheLockAndTheBoxThenIgnoresClicks()
    {
        Frame(Put(0, 20, 20));
        Frame(Lift(0));
        // The rig starts with the lock at true, so one corner tap turns it to false.
        Assert.False(LockInput.Touchable);
        var box = OnScreen(GameObject.Find("PickBox")!.Transform.Position);
        Frame(Put(0, box.X, box.Y));
        Frame(Lift(0));
        Assert.DoesNotContain("box picked", Log, StringComparison.Ordinal);
        // This tap must work while the lock is off, or input could not be switched on again; the
        // same box click is then repeated and now counts.
        Frame(Put(0, 20, 20));
        Frame(Lift(0));
        Frame(Put(0, box.X, box.Y));
        Frame(Lift(0));
        Assert.True(LockInput.Touchable);
        Assert.Contains("box picked", Log, StringComparison.Ordinal);
        Assert.Empty(T.ErrorLines());
    }

    [Fact]
    public void ALongPressOnTheGreenBoxIsReported()
    {
        var box = OnScreen(GameObject.Find("PressBox")!.Transform.Position);
        Frame(Put(0, box.X, box.Y));
        // 70 frames of 1/60 s hold the finger for about 1.17 s.
        Hold(70);
        Frame(Lift(0));
        Assert.Contains("OnPress", Log, StringComparison.Ordinal);
        Assert.Contains("OnRelease", Log, StringComparison.Ordinal);
    }
}
