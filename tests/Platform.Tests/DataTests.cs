/*
 * Loads scenes, prefabs, settings assets and text through the engine's data loader and checks what
 * reaches the objects' fields. The component and asset types at the top exist to be filled from
 * JSON, and the static constructor of DataTests registers them by type before any load. A test
 * writes resource files with _t.WriteResource, asks for a load and, for scenes, steps a frame
 * before looking at the result. Bad input is checked through the engine's error log rather than
 * through exceptions.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

public enum Mood { Calm, Angry }

/// <summary>
/// The initial values matter: a JSON entry that leaves out distance, such as the "far" stop in the
/// scene below, keeps 10.
/// </summary>
[Serializable]
public class Stop
{
    public float distance = 10;
    public string label = "";
}

/// <summary>
/// Holds one field for each kind of value the loader is tested with. A second instance is loaded
/// with no values at all, so the initialisers here are also expected results.
/// </summary>
public sealed class Configured : MonoBehaviour
{
    public int count = 7;
    public float speed = 2.5f;
    public string title = "default";
    public Mood mood = Mood.Calm;
    public Vector3 offset = new(1, 1, 1);
    public Color tint = Color.White;
    public Configured? partner;
    public GameObject? other;
    public Transform? anchor;
    public List<Stop> stops = new();
    public int[] values = Array.Empty<int>();
    public Material? material;
    /// <summary>
    /// Private, but the attribute opens it to data, so "_secret": true in the scene sets it.
    /// </summary>
    [SerializeField] private bool _secret;
    /// <summary>
    /// Private without the attribute, so data naming it is refused with an error and the value 3
    /// stays.
    /// </summary>
    private int _runtime = 3;

    public bool Secret => _secret;
    public int Runtime => _runtime;
}

/// <summary>
/// Its field is called id, the same key that names a component in scene data, so it shows how the
/// loader tells the two uses apart.
/// </summary>
public sealed class Numbered : MonoBehaviour
{
    public int id = -1;
    public Numbered? next;
}

public sealed class ZoomSetting : ScriptableObject
{
    public float near = 0.3f;
    public List<Stop> stops = new();
}

public class DataTests : IDisposable
{
    private readonly TestEngine _t = new();

    /// <summary>
    /// Runs once, before the first test. Data can only name registered types; an unregistered name
    /// such as System.IO.File is logged as an error.
    /// </summary>
    static DataTests()
    {
        TypeRegistry.Register<Configured>();
        TypeRegistry.Register<ZoomSetting>();
        TypeRegistry.Register<Probe>();
        TypeRegistry.Register<Numbered>();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// "ca" refers to "b" and "cb", which come later in the text as a child and its component, so
    /// references can only be resolved after the objects are made.
    /// </summary>
    private const string Scene = """
    {
      "objects": [
        { "name": "A", "id": "a", "position": [1, 2, 3], "rotation": [0, 90, 0], "layer": "UI",
          "components": [
            { "type": "Configured", "id": "ca", "count": 3, "title": "hello", "mood": "Angry", "tint": "#FF000080",
              "partner": {"ref": "cb"}, "other": {"ref": "b"}, "anchor": {"ref": "b"},
              "stops": [ {"distance": 5, "label": "near"}, {"label": "far"} ], "values": [4, 5],
              "material": {"asset": "Materials/red"}, "_secret": true }
          ],
          "children": [
            { "name": "B", "id": "b", "active": false,
              "components": [ { "type": "Configured", "id": "cb" } ] }
          ]
        }
      ]
    }
    """;

    [Fact]
    public void ASceneLoadsFromJsonWithReferencesAndCodeDefaults()
    {
        _t.WriteResource("Scenes/Main.scene.json", Scene);
        _t.WriteResource("Materials/red.mat.json", """{"shader": "Unlit/Color", "colors": {"_Color": [1, 0, 0, 1]}}""");
        Scene? loaded = null;
        SceneManager.SceneLoaded += s => loaded = s;
        SceneManager.LoadScene("Main");
        // LoadScene only requests the load; the scene counts as loaded after the next frame.
        Assert.False(SceneManager.IsLoaded("Main"));
        _t.Frames(1);
        Assert.True(SceneManager.IsLoaded("Main"));
        Assert.Equal("Main", loaded?.Name);

        var a = GameObject.Find("A")!;
        var ca = a.GetComponent<Configured>()!;
        var b = a.Transform.Find("B")!.GameObject;
        var cb = b.GetComponent<Configured>()!;
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Equal(90f, a.Transform.EulerAngles.Y, 3);
        // The data gives the layer by name, and "UI" resolves to layer 5.
        Assert.Equal(5, a.Layer);
        Assert.Equal((3, 2.5f, "hello", Mood.Angry), (ca.count, ca.speed, ca.title, ca.mood));
        // The last pair of #FF000080 is alpha: hexadecimal 80 is 128, so 128/255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), ca.tint);
        Assert.Same(cb, ca.partner);
        Assert.Same(b, ca.other);
        // "anchor" and "other" both refer to the object "b"; the field's type decides whether the
        // object or its transform is stored.
        Assert.Same(b.Transform, ca.anchor);
        Assert.Equal(new[] { 5f, 10f }, ca.stops.Select(s => s.distance));
        Assert.Equal(new[] { "near", "far" }, ca.stops.Select(s => s.label));
        Assert.Equal(new[] { 4, 5 }, ca.values);
        Assert.Equal(Color.Red, ca.material!.Color);
        Assert.True(ca.Secret);
        Assert.Equal(3, ca.Runtime);
        // "active": false applies to the child itself, and GetComponent above still finds its
        // component.
        Assert.False(b.ActiveSelf);
        Assert.Equal((7, "default", new Vector3(1, 1, 1)), (cb.count, cb.title, cb.offset)); // code defaults
        Assert.Empty(_t.ErrorLines());
    }

    [Fact]
    public void A_number_as_a_components_id_is_its_id_field_and_a_text_names_it()
    {
        _t.WriteResource("Scenes/Ids.scene.json", """
            {"objects": [
              {"name": "X", "components": [{"type": "Numbered", "id": 42, "next": {"ref": "y"}}]},
              {"name": "Y", "components": [{"type": "Numbered", "id": "y"}]}
            ]}
            """);
        SceneManager.LoadScene("Ids");
        _t.Frames(1);
        var x = GameObject.Find("X")!.GetComponent<Numbered>()!;
        var y = GameObject.Find("Y")!.GetComponent<Numbered>()!;
        // The number 42 goes into the field, while the text "y" only names the component for
        // references and leaves its field at -1.
        Assert.Equal((42, -1), (x.id, y.id));
        Assert.Same(y, x.next);
        Assert.Empty(_t.ErrorLines());
    }

    [Theory]
    [InlineData("""{"objects": [{"name": "X", "components": [{"type": "System.IO.File"}]}]}""", "is not a registered component type")]
    [InlineData("""{"objects": [{"name": "X", "components": [{"type": "Configured", "nope": 1}]}]}""", "has no editor-set field 'nope'")]
    [InlineData("""{"objects": [{"name": "X", "components": [{"type": "Configured", "_runtime": 1}]}]}""", "has no editor-set field '_runtime'")]
    [InlineData("""{"objects": [{"name": "X", "components": [{"type": "Configured", "count": "many"}]}]}""", "bad value")]
    [InlineData("""{"objects": [{"name": "X", "components": [{"type": "Configured", "partner": {"ref": "missing"}}]}]}""", "no object or component with id 'missing'")]
    public void BadDataIsLoggedAndSkipped(string json, string error)
    {
        // Each case has one fault inside an otherwise valid object. The object X must still
        // appear, so a fault costs the component or field and not the whole scene.
        _t.WriteResource("Scenes/Bad.scene.json", json);
        SceneManager.LoadScene("Bad");
        _t.Frames(1);
        Assert.NotNull(GameObject.Find("X"));
        Assert.Contains(_t.ErrorLines(), l => l.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingSceneIsAnErrorAndTheOldSceneStays()
    {
        new GameObject("old");
        // The cast gives access to Succeeded, which tells a finished load from a successful one:
        // here IsDone is true and Succeeded is false.
        var op = (SceneLoadOperation)SceneManager.LoadSceneAsync("Nowhere");
        _t.Frames(1);
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.NotNull(GameObject.Find("old"));
        Assert.Single(_t.ErrorLines());
    }

    [Fact]
    public void ObjectsMarkedToSurviveLiveThroughASingleModeLoad()
    {
        _t.WriteResource("Scenes/Empty.scene.json", """{"objects": [{"name": "fresh"}]}""");
        var keep = new GameObject("keep");
        // Only the parent is marked; the child survives because it hangs below it.
        EngineObject.DontDestroyOnLoad(keep);
        var child = new GameObject("child");
        child.Transform.SetParent(keep.Transform);
        var gone = new GameObject("gone");
        gone.AddComponent<Probe>();
        SceneManager.LoadScene("Empty");
        _t.Frames(1);
        Assert.True(EngineObject.IsAlive(keep));
        Assert.True(EngineObject.IsAlive(child));
        Assert.False(EngineObject.IsAlive(gone));
        // Surviving objects can still be found by name beside those of the new scene.
        Assert.Same(child, GameObject.Find("child"));
        Assert.NotNull(GameObject.Find("fresh"));
    }

    [Fact]
    public void BuiltInResourcesLoadByPathAndMissingOnesAreNull()
    {
        // Resources are asked for without their suffix: App.prefab.json as "App", Zoom.asset.json
        // as "Zoom" and key.pub.txt as "key.pub". Version has no suffix and loads as text too.
        _t.WriteResource("App.prefab.json", """{"objects": [{"name": "App", "components": [{"type": "Probe", "tag": "app"}]}]}""");
        _t.WriteResource("Zoom.asset.json", """{"type": "ZoomSetting", "stops": [{"distance": 30}]}""");
        _t.WriteResource("key.pub.txt", "KEY");
        _t.WriteResource("Version", "1.0.2.3");

        var template = Resources.Load<GameObject>("App")!;
        // A loaded prefab is a template outside the scene; Instantiate makes the usable copy.
        Assert.False(template.IsInScene);
        var app = EngineObject.Instantiate(template);
        Assert.Equal("app", app.GetComponent<Probe>()!.tag);

        var zoom = Resources.Load<ZoomSetting>("Zoom")!;
        // The file leaves out near, which keeps its code default 0.3, and gives one stop at 30.
        Assert.Equal((0.3f, 30f), (zoom.near, zoom.stops[0].distance));
        Assert.Equal("KEY", Resources.Load<TextAsset>("key.pub")!.Text);
        Assert.Equal("1.0.2.3", Resources.Load<TextAsset>("Version")!.Text);
        Assert.Null(Resources.Load<TextAsset>("missing"));
        // A path climbing out of the resource folder gives null, like a missing one.
        Assert.Null(Resources.Load<TextAsset>("../../etc/passwd"));
        // The path exists but holds a prefab, so asking for another type gives null.
        Assert.Null(Resources.Load<ZoomSetting>("App"));
    }

    /// <summary>
    /// Knows one text asset and one scene, and answers null for other names or types.
    /// </summary>
    private sealed class MemorySource : IAssetSource
    {
        public EngineObject? Load(string path, Type type) => path == "bundled" && type == typeof(TextAsset) ? new TextAsset("from bundle") : null;
        public ISceneContent? FindScene(string name) => name == "BundledScene" ? new SceneDocument("""{"objects": [{"name": "inBundle"}]}""", name) : null;
    }

    [Fact]
    public void OpenSourcesExtendTheLookup()
    {
        var source = new MemorySource();
        _t.Engine.Assets.AddSource(source);
        Assert.Equal("from bundle", _t.Engine.Assets.Load<TextAsset>("bundled")!.Text);
        Assert.Null(Resources.Load<TextAsset>("bundled")); // built-in resources only
        // Scenes are looked up in added sources too, although Resources.Load does not see them.
        SceneManager.LoadScene("BundledScene");
        _t.Frames(1);
        Assert.NotNull(GameObject.Find("inBundle"));
        _t.Engine.Assets.RemoveSource(source);
        Assert.Null(_t.Engine.Assets.Load<TextAsset>("bundled"));
    }
}
