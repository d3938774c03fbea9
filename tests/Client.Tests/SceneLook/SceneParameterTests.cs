/*
 * Checks that the innermost living scene decides which tagged lights are enabled. A
 * SceneParameterManager pushes its type when it wakes and removes it when destroyed, and lights
 * whose SceneParameterChange carries the top type are switched on and the others off. Stack and
 * list are static, so the tests rely on the base class clearing them.
 */
using Game.Services.SettingService;
using Game.Services.SettingService.Internal;
using Platform;

namespace Client.Tests.SceneLook;

public sealed class SceneParameterTests : SceneLookRig
{
    /// <summary>
    /// The object stays inactive until Type is set, because the component registers and applies its
    /// type on waking.
    /// </summary>
    private static Light Tagged(int type)
    {
        var go = new GameObject("lamp " + type);
        go.SetActive(false);
        var light = go.AddComponent<Light>();
        go.AddComponent<SceneParameterChange>().Type = type;
        go.SetActive(true);
        return light;
    }

    private static SceneParameterManager Scene(int type) => Make<SceneParameterManager>("scene " + type, m => m._type = type);

    private static string On(params Light[] lights) => string.Join(",", lights.Select(l => l.Enabled ? "1" : "0"));

    [Fact]
    public void Nested_scenes_switch_the_tagged_lights()
    {
        var l0 = Tagged(0);
        var l1 = Tagged(1);
        var l2 = Tagged(2);
        Assert.Equal("1,0,0", On(l0, l1, l2)); // no manager alive: type 0
        var first = Scene(1);
        Assert.Equal("0,1,0", On(l0, l1, l2));
        var second = Scene(2);
        Assert.Equal("0,0,1", On(l0, l1, l2));
        EngineObject.DestroyImmediate(second.GameObject);
        Assert.Equal("0,1,0", On(l0, l1, l2));
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Equal("1,0,0", On(l0, l1, l2));
    }

    [Fact]
    public void A_scene_destroyed_out_of_order_removes_its_own_entry()
    {
        var l1 = Tagged(1);
        var l2 = Tagged(2);
        var first = Scene(1);
        Scene(2);
        // The destroyed scene is not on top. Removing the top instead of its own entry would leave
        // type 1 and light the wrong lamp.
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Equal(new[] { 2 }, SceneParameterManager._stack.ToArray());
        Assert.Equal("0,1", On(l1, l2));
    }

    [Fact]
    public void Destroyed_lamps_leave_the_list_and_a_change_without_a_light_is_skipped()
    {
        var gone = Tagged(1);
        var bare = Make<SceneParameterChange>("no light", c => c.Type = 1);
        EngineObject.DestroyImmediate(gone.GameObject);
        // The new scene's type matches the remaining entry, whose object has no Light, so the
        // switch has to pass over it without failing.
        Scene(1);
        Assert.Equal(new[] { bare.GameObject }, SceneParameterManager._list);
    }
}
