using System.Numerics;
using Platform;

namespace Ostrel.App;

/// <summary>
/// Adds a grid of small cubes in front of the main camera of every scene that loads, to measure
/// drawing many meshes in the scene that is actually shown (the demo replaces its first scene).
/// </summary>
internal static class StressMeshes
{
    private static readonly string[] Colours = { "#D9483B", "#3BA55C", "#3B7DD9", "#E3B23C" };

    public static void AddWhenLoaded(int count) => SceneManager.SceneLoaded += _ => Add(count);

    private static void Add(int count)
    {
        var camera = Camera.Main;
        var cube = Primitives.Get("Cube")!;
        var materials = new Material[Colours.Length];
        for (int i = 0; i < materials.Length; i++)
        {
            Color.TryParseHtml(Colours[i], out var c);
            materials[i] = new Material(Shader.Find("Unlit/Color")) { Color = c, Name = "Stress " + i };
        }
        int columns = (int)MathF.Ceiling(MathF.Sqrt(count * 16f / 9f));
        var origin = camera != null ? camera.Transform.Position + camera.Transform.Forward * 8f : Vector3.Zero;
        var right = camera?.Transform.Right ?? Vector3.UnitX;
        var up = camera?.Transform.Up ?? Vector3.UnitY;
        const float spacing = 0.25f;
        int rows = (count + columns - 1) / columns;
        for (int i = 0; i < count; i++)
        {
            int col = i % columns, row = i / columns;
            var go = new GameObject("Stress " + i);
            go.Transform.Position = origin + right * ((col - columns / 2f) * spacing) + up * ((row - rows / 2f) * spacing);
            go.Transform.LocalRotation = MathEx.Euler(i * 7f, i * 13f, 0);
            go.Transform.LocalScale = new Vector3(0.15f);
            go.AddComponent<MeshFilter>().sharedMesh = cube;
            go.AddComponent<MeshRenderer>().SharedMaterial = materials[i % materials.Length];
        }
    }
}
