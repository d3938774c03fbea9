using System.Numerics;
using Platform;

namespace Platform.Tests;

/// <summary>One draw a camera pass would make, with the uniforms its material would get.</summary>
public sealed record RecordedDraw(Renderer Renderer, Mesh? Mesh, Material Material, string ShaderName, int Queue,
    ShaderBlend Blend, bool ZTest, bool ZWrite, IReadOnlyDictionary<string, Vector4> Uniforms);

/// <summary>One camera pass: the camera, its target (null for the window), viewport, engine uniforms and draws in order.</summary>
public sealed record RecordedPass(Camera Camera, RenderTexture? Target, Rect Viewport, SceneUniforms Scene, IReadOnlyList<RecordedDraw> Draws);

/// <summary>What one frame would draw, and the exposure its final pass would apply.</summary>
public sealed record RecordedFrame(long Frame, IReadOnlyList<RecordedPass> Passes, float Exposure);

/// <summary>
/// A frame renderer for tests: records per frame each camera pass and its draws in the order the
/// backend draws them (the platform's draw list) with the render state and uniforms each would get.
/// </summary>
public sealed class RecordingRenderer : IFrameRenderer
{
    private readonly List<Camera> _cameras = new();
    private readonly Dictionary<Camera, DrawList> _lists = new(ReferenceEqualityComparer.Instance);

    public List<RecordedFrame> Frames { get; } = new();

    public RecordedFrame Last => Frames[^1];

    public void Render(Engine engine)
    {
        var passes = new List<RecordedPass>();
        engine.Rendering.CamerasInDepthOrder(_cameras);
        foreach (var camera in _cameras)
        {
            if (!_lists.TryGetValue(camera, out var list)) _lists[camera] = list = new DrawList();
            list.Build(engine.Rendering, camera);
            var scene = SceneUniforms.Capture(engine.Rendering, camera, Time.TimeF);
            var draws = new List<RecordedDraw>();
            for (int k = 0; k < list.Items.Length; k++)
            {
                ref readonly var item = ref list[k];
                var m = item.Material;
                var shader = item.Shader;
                var blend = item.Transparent && shader.Blend == ShaderBlend.Off ? ShaderBlend.Alpha : shader.Blend;
                draws.Add(new RecordedDraw(item.Renderer, item.Mesh, m, shader.Name, item.Queue, item.Transparent ? blend : ShaderBlend.Off,
                    shader.ZTest, shader.ZWrite && !item.Transparent, Uniforms(m, shader, scene)));
            }
            passes.Add(new RecordedPass(camera, camera.targetTexture, camera.PixelRect, scene, draws));
        }
        Frames.Add(new RecordedFrame(Time.FrameCount, passes, engine.Rendering.Exposure));
    }

    private static Dictionary<string, Vector4> Uniforms(Material m, Shader shader, in SceneUniforms scene)
    {
        var u = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        foreach (var decl in shader.Uniforms)
        {
            if (decl.Type is UniformType.Sampler2D or UniformType.Mat4) continue;
            if (scene.Resolve(decl, m, out var v)) u[decl.Name] = v;
        }
        return u;
    }
}
