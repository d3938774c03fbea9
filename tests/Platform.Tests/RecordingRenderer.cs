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
/// A frame renderer for tests: records per frame each camera pass and its draws in drawing order
/// (queue, then opaque front to back and transparent back to front) with the uniforms each would get.
/// </summary>
public sealed class RecordingRenderer : IFrameRenderer
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _visible = new();

    public List<RecordedFrame> Frames { get; } = new();

    public RecordedFrame Last => Frames[^1];

    public void Render(Engine engine)
    {
        var passes = new List<RecordedPass>();
        engine.Rendering.CamerasInDepthOrder(_cameras);
        foreach (var camera in _cameras)
        {
            var scene = SceneUniforms.Capture(engine.Rendering, camera, Time.TimeF);
            var view = camera.WorldToCameraMatrix;
            engine.Rendering.Visible(camera, _visible);
            var draws = new List<(RecordedDraw Draw, float Depth, int Seq)>();
            foreach (var r in _visible)
            {
                if (r is not MeshRenderer mr) continue;
                float depth = Vector3.Transform(mr.Bounds.Center, view).Z;
                foreach (var m in mr.sharedMaterials)
                {
                    if (m == null) continue;
                    draws.Add((new RecordedDraw(mr, mr.Mesh, m, m.Shader.Name, m.RenderQueue, m.IsTransparent && m.Shader.Blend == ShaderBlend.Off ? ShaderBlend.Alpha : m.Shader.Blend,
                        m.Shader.ZTest, m.Shader.ZWrite && !m.IsTransparent, Uniforms(m, scene)), depth, draws.Count));
                }
            }
            draws.Sort((a, b) =>
            {
                int q = a.Draw.Queue.CompareTo(b.Draw.Queue);
                if (q != 0) return q;
                int d = a.Draw.Material.IsTransparent ? b.Depth.CompareTo(a.Depth) : a.Depth.CompareTo(b.Depth);
                return d != 0 ? d : a.Seq.CompareTo(b.Seq);
            });
            passes.Add(new RecordedPass(camera, camera.targetTexture, camera.PixelRect, scene, draws.Select(d => d.Draw).ToList()));
        }
        Frames.Add(new RecordedFrame(Time.FrameCount, passes, engine.Rendering.Exposure));
    }

    private static Dictionary<string, Vector4> Uniforms(Material m, in SceneUniforms scene)
    {
        var u = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        foreach (var decl in m.Shader.Uniforms)
        {
            if (decl.Type is UniformType.Sampler2D or UniformType.Mat4) continue;
            if (scene.Resolve(decl, m, out var v)) u[decl.Name] = v;
        }
        return u;
    }
}
