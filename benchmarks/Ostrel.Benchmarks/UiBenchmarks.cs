/*
 * Measures UI work at two levels. UiFrameBenchmarks lays out a fixed screen of images into a
 * display list that is reused between invocations. UiServiceBenchmarks first writes small bundle
 * sources to a temporary folder, builds them and starts an engine on the output, so that its
 * loader, preview and edge marker run on content that went through the bundle builder. Its three
 * benchmarks share the objects made in Setup, which stay alive until Cleanup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.Services.ResourceService;
using Ostrel.Services.UserInterfaceService;
using Platform;
using Platform.Bundles;
using Platform.UI;
using Util;

namespace Ostrel.Benchmarks;

/// <summary>A steady UI frame: 300 non-overlapping images from three atlases in a batched screen, laid out into the display list.</summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private Engine _engine = null!;
    private readonly UIDrawList _list = new();
    private GComponent _screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        _engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        // Neighbouring images take different atlases (i % 3), so drawing in child order would
        // change texture at every image. Batching has to regroup them, which it may do because
        // they do not overlap.
        var atlases = new[] { new Texture2D(64, 64), new Texture2D(64, 64), new Texture2D(64, 64) };
        _screen = new GComponent { fairyBatching = true };
        for (int i = 0; i < 300; i++)
        {
            var im = new GImage { texture = new NTexture(atlases[i % 3], new Rect(0, 0, 16, 16)) };
            im.SetSize(20, 20);
            // Images of 20 units sit on a pitch of 25, 30 to a row and 10 rows: i = 31 lands at
            // (25, 25). The gap of 5 keeps them apart.
            im.SetXY(i % 30 * 25, i / 30 * 25);
            _screen.AddChild(im);
        }
        GRoot.inst.AddChild(_screen);
    }

    /// <summary>Returns the draw calls the list needs (one per run of one texture).</summary>
    [Benchmark]
    public int BuildDisplayList()
    {
        _list.Build(GRoot.inst);
        return _list.Batches;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}

/// <summary>UI services on real bundles: loaders sharing a URL, a model preview render, edge markers.</summary>
[MemoryDiagnoser]
public class UiServiceBenchmarks
{
    private string _root = "";
    private Engine _engine = null!;
    private UserInterfaceSystem _ui = null!;
    private RenderImage _preview = null!;
    private EdgeFix _fix = null!;
    /// <summary>
    /// Stays alive through the run and holds the texture that SecondLoaderSameUrl compares against.
    /// </summary>
    private global::PanelExtension.PanelLoaderExt _first = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.Output = null;
        _root = Directory.CreateTempSubdirectory("ostrel-bench-ui-").FullName;
        var content = Path.Combine(_root, "content");
        Write(content, "Bundles/icons/bundle.json", "{}");
        File.WriteAllBytes(Path.Combine(content, "Bundles/icons/atlas.png"), Png(64, 64));
        // Names a sprite "a" that covers a 32 × 32 corner of the 64 × 64 atlas; the loaders ask
        // for it as "icons/a", bundle name first.
        Write(content, "Bundles/icons/RefSpritList.asset.json",
            """{"type": "RefSpriteInfoList", "SpiteList": [{"name": "a", "texture": "atlas", "rect": {"X": 0, "Y": 0, "Width": 32, "Height": 32}}]}""");
        Write(content, "Bundles/effectui/rendertexture/bundle.json", "{}");
        // The preview rig: a camera, and a RenderImage node with a model root and a background.
        // The object names belong to the data, so keep them when changing the rig.
        Write(content, "Bundles/effectui/rendertexture/RenderImageCamera.prefab.json", """
            {"objects": [{"name": "Rig", "children": [{"name": "Cam", "components": [{"type": "Camera"}]},
              {"name": "RenderImage", "children": [{"name": "model_root", "children": [{"name": "m1"}, {"name": "m2"}]}, {"name": "background"}]}]}]}
            """);
        var resources = Path.Combine(_root, "Resources");
        var result = BundleBuilder.Build(new BundleBuildOptions
        {
            ContentRoot = content,
            BundleOutputDirectory = Path.Combine(_root, "streaming", "ResFiles", "Bundles"),
            ResourcesOutputDirectory = resources,
            SigningKeyPath = Path.Combine(_root, "keys", "signing.key"),
        });
        // Stops here with the builder's messages, since a failed build would otherwise surface
        // later as a missing texture or prefab.
        if (!result.Succeeded) throw new InvalidOperationException(string.Join("\n", result.Errors));
        ClientTypes.Register();
        // The paths must match the build output above: streaming is the parent of
        // ResFiles/Bundles, and the resources folder is the one the builder wrote to.
        _engine = new Engine(new EngineOptions
        {
            Clock = new ManualClock(),
            ResourcesPath = resources,
            StreamingAssetsPath = Path.Combine(_root, "streaming"),
            PersistentDataPath = Path.Combine(_root, "persistent"),
        });
        _ui = new UserInterfaceSystem { ResourceSystem = new ResourceSystem() };
        _ui.Init();
        // The UI system is initialised before this point. The cast throws if the factory makes any
        // other kind of loader.
        _first = (global::PanelExtension.PanelLoaderExt)UIObjectFactory.NewLoader();
        _first.url = "icons/a";
        // The texture is checked straight after the URL is set, so loading must have finished by
        // then. Without the check, two loaders both showing null would compare as sharing a
        // texture.
        if (_first.texture == null) throw new InvalidOperationException("the first loader shows nothing");

        var holder = new GGraph();
        holder.DrawRect(256, 256, Color.White);
        _preview = RenderImage.Create(holder);
        GRoot.inst.AddChild(holder);

        var camGo = new GameObject("cam");
        camGo.Transform.Position = new Vector3(0, 10, 0);
        camGo.Transform.EulerAngles = new Vector3(90, 0, 0);
        var main = new GComponent();
        main.SetSize(1280, 720);
        // Zones 0 to 3 line the right edge (1280 - 60 = 1220) and 4 to 7 the left, at y = 0, 180,
        // 360 and 540. They are 200 high, so neighbours overlap by 20.
        for (int i = 0; i < 8; i++)
        {
            var zone = new GGraph { name = "Edge" + i };
            zone.DrawRect(60, 200, Color.White);
            zone.SetXY(i < 4 ? 1220 : 0, i % 4 * 180);
            main.AddChild(zone);
        }
        _fix = new GameObject("fix").AddComponent<EdgeFix>();
        // The marker gets its camera and its component of zones here, before GetPos is first
        // called.
        _fix.SetCamera(camGo.AddComponent<Camera>());
        _fix.MainCom = main;
    }

    /// <summary>A second loader with a URL already shown: the cached texture, no new one.</summary>
    [Benchmark]
    public bool SecondLoaderSameUrl()
    {
        // The loader is made and disposed within each invocation, so both costs are measured,
        // while the first loader keeps the texture in use. The result is true when both loaders
        // hold the very same texture object.
        var l = UIObjectFactory.NewLoader();
        l.url = "icons/a";
        bool shared = ReferenceEquals(l.texture, _first.texture);
        l.Dispose();
        return shared;
    }

    /// <summary>The main-thread part of one preview render (256²): stage layers, target stack, clear, camera.</summary>
    [Benchmark]
    public void RenderImage256() => _preview.Render();

    /// <summary>
    /// The point lies 1000 units to the side of a camera that looks straight down from a height of
    /// 10, so it is far from what the camera sees.
    /// </summary>
    [Benchmark]
    public bool EdgeFixGetPos8Zones() => _fix.GetPos(new Vector3(1000, 0, 30), out _);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engine is disposed before the folder holding its bundles is deleted.
        _engine.Dispose();
        Directory.Delete(_root, true);
    }

    private static void Write(string root, string path, string text)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Encodes a blank image: the buffer of w × h × 4 bytes (16,384 for 64 × 64) stays zero, which
    /// in RGBA is fully transparent black. The benchmarks need a valid atlas of the right size, not
    /// visible pixels.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[w * h * 4], w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
