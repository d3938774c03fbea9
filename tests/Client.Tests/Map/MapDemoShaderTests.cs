using System.Numerics;
using Ostrel;
using Platform;
using Platform.Tests;

namespace Client.Tests.Map;

/// <summary>The repository content and its generated map, built once for the class's tests (each starts its own engine on it).</summary>
public sealed class BuiltMapDemoContent : IDisposable
{
    private readonly string _built = Directory.CreateTempSubdirectory("ostrel-mapshaders-").FullName;

    public string Resources => Path.Combine(_built, "Resources");
    public string Streaming => Path.Combine(_built, "StreamingAssets");

    public BuiltMapDemoContent()
    {
        ClientTypes.Register();
        var resources = RepositoryContent.Build(_built);
        ContentBuilder.MapSynth.Write(resources);
    }

    public void Dispose() => Directory.Delete(_built, true);
}

/// <summary>The map demo as the player starts it (repository content and its generated map), checked on the recorded frames.</summary>
public sealed class MapDemoShaderTests : IDisposable, IClassFixture<BuiltMapDemoContent>
{
    private readonly TestEngine _t;
    private readonly RecordingRenderer _frames = new();

    public MapDemoShaderTests(BuiltMapDemoContent content)
    {
        ClientTypes.Register();
        _t = new TestEngine(resources: content.Resources, streaming: content.Streaming);
        _t.Engine.Renderer = _frames;
    }

    private void Boot()
    {
        Game.LaunchOptions.Scene = "Map";
        SceneManager.LoadScene("Launcher");
        for (int i = 0; i < 300 && !_t.Log.ToString().Contains("GameMain: map demo loaded", StringComparison.Ordinal); i++) _t.Frames(1);
        Assert.Contains("GameMain: map demo loaded", _t.Log.ToString(), StringComparison.Ordinal);
        // Chunk builds run on workers; wait until every layer has drawn something.
        for (int i = 0; i < 600 && Layers().Count < 5; i++) { Thread.Sleep(5); _t.Frames(1); }
    }

    /// <summary>The last frame's draws grouped by the map layer (the chunk's manager object) they belong to.</summary>
    private Dictionary<string, List<RecordedDraw>> Layers() => _frames.Frames.Count == 0 ? new() :
        _frames.Last.Passes.SelectMany(p => p.Draws)
            .Select(d => (Layer: d.Renderer.Transform.Parent?.GameObject.Name, Draw: d))
            .Where(x => x.Layer is "Ground" or "ResourceAreas" or "BlockedTiles" or "Territories" or "FogCells")
            .GroupBy(x => x.Layer!).ToDictionary(g => g.Key, g => g.Select(x => x.Draw).ToList());

    public static TheoryData<string, string, bool, string[]> LayerRows => new()
    {
        // layer, shader, transparent, uniforms the shader needs from the material or the engine
        { "Ground", "Map/Tiles", false, ["_Color", "_FogColor", "_FogParams"] },
        { "ResourceAreas", "Map/Overlay", true, ["_Color"] },
        { "BlockedTiles", "Map/Overlay", true, ["_Color"] },
        { "Territories", "Map/Border", true, ["_Color", "_Solid", "_DashLength"] },
        { "FogCells", "Map/FogCell", true, ["_Color"] },
    };

    [Theory]
    [MemberData(nameof(LayerRows))]
    public void Every_map_layer_draws_with_its_own_shader_and_uniforms(string layer, string shader, bool transparent, string[] uniforms)
    {
        Boot();
        var draws = Layers();
        Assert.True(draws.ContainsKey(layer), $"{layer} drew nothing; layers drawn: {string.Join(", ", draws.Keys)}");
        foreach (var d in draws[layer])
        {
            Assert.Equal(shader, d.ShaderName);
            Assert.Equal(transparent, d.Blend == ShaderBlend.Alpha);
            Assert.Equal(!transparent, d.ZWrite);
            foreach (var u in uniforms) Assert.True(d.Uniforms.ContainsKey(u), $"{layer}: no {u} in {string.Join(", ", d.Uniforms.Keys)}");
        }
        Assert.Empty(_t.ErrorLines());
    }

    [Fact]
    public void Layers_get_their_material_values_and_the_engine_fog()
    {
        Boot();
        var draws = Layers();
        var tile = draws["Ground"][0];
        Assert.NotNull(tile.Material.MainTexture);
        Assert.Equal(RenderSettings.Current.Fog ? 1f : 0f, tile.Uniforms["_FogParams"].Z);
        Color.TryParseHtml("#B04A3A", out var brick);
        var blocked = draws["BlockedTiles"][0];
        Assert.Equal(new Vector4(brick.R, brick.G, brick.B, brick.A), blocked.Uniforms["_Color"]);
        Assert.NotNull(blocked.Material.MainTexture);
        var border = draws["Territories"][0];
        Assert.Equal(1f, border.Uniforms["_Solid"].X);
        Assert.True(border.Uniforms["_DashLength"].X > 0);
        // Fog cells read their neighbour pattern from the pattern atlas through their second texture coordinates.
        var fog = draws["FogCells"];
        Assert.All(fog, d => Assert.NotNull(d.Material.GetTexture("_MaskTex")));
        Assert.Contains(fog, d => d.Mesh?.UV2?.Any(v => v != Vector2.Zero) == true);
    }

    [Fact]
    public void Switching_to_line_borders_tells_the_border_shader_and_marks_the_dashed_territory()
    {
        Boot();
        _t.Engine.InputSource = new ScriptedInput().Then(s => s.PressKey(KeyCode.L)).Then(s => s.ReleaseKey(KeyCode.L));
        _t.Frames(3);
        // Wait for the rebuilt line meshes: they carry the first texture channel the solid build has not.
        for (int i = 0; i < 600 && !Layers()["Territories"].All(d => d.Mesh?.UV is { Length: > 0 }); i++) { Thread.Sleep(5); _t.Frames(1); }
        Assert.Empty(_t.ErrorLines());
        var borders = Layers()["Territories"];
        Assert.All(borders, d => Assert.Equal(0f, d.Uniforms["_Solid"].X));
        Assert.All(borders, d => Assert.True(d.Mesh!.UV?.Length > 0));
        // The territory marked for dashes (in view or not) is the only one whose pieces carry the dash mark the shader reads.
        var meshes = GameObject.Find("Territories")!.GetComponentsInChildren<MeshFilter>().Select(f => f.sharedMesh).OfType<Mesh>()
            .Where(m => m.Vertices.Length > 0).ToList();
        Assert.Contains(meshes, m => m.UV2?.Any(v => v.Y == 1) == true);
        Assert.Contains(meshes, m => m.UV2?.All(v => v.Y == 0) == true);
        Assert.Empty(_t.ErrorLines());
    }

    public void Dispose()
    {
        Game.LaunchOptions.Scene = "";
        _t.Dispose();
    }
}
