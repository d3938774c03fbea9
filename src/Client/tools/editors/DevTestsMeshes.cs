using System.Globalization;
using System.Numerics;
using Game.Services.MapService.Internal;
using Ostrel.Util;
using Platform;

namespace Test
{
    /// <summary>Merges the meshes under its object into one.</summary>
    public sealed class CombineMesh : MonoBehaviour
    {
        public string savePath = "";
        public int quality = 1;

        /// <summary>The mesh the last <see cref="SaveMesh"/> built.</summary>
        public Mesh? Combined { get; private set; }

        /// <summary>
        /// Joins the shared mesh of every mesh filter under the object (each moved by its
        /// local-to-world matrix) into one new mesh with bounds and normals recomputed, and
        /// deactivates each source object.
        /// </summary>
        public Mesh SaveMesh()
        {
            var filters = GameObject.GetComponentsInChildren<MeshFilter>();
            var parts = new List<(Mesh Mesh, Matrix4x4 Transform)>(filters.Count);
            foreach (var filter in filters)
                if (filter.sharedMesh is { } mesh) parts.Add((mesh, filter.Transform.LocalToWorldMatrix));
            var combined = Mesh.Combine(parts, Name + " combined");
            combined.RecalculateBounds();
            combined.RecalculateNormals();
            foreach (var filter in filters) filter.GameObject.SetActive(false);
            Combined = combined;
            return combined;
        }
    }

    /// <summary>Prints atlas coordinates of a tile atlas for a list of objects.</summary>
    public sealed class OutputUV : MonoBehaviour
    {
        public TextureAsset? uv;
        public string path = "";
        public GameObject?[] gameObjects = Array.Empty<GameObject?>();

        public void Test1() { }

        public void TestWater() { }

        public void TestRoad() { }

        /// <summary>
        /// One line per listed object: the four corners (bottom-left, top-left, top-right,
        /// bottom-right) of the atlas cell at the object's place in the list.
        /// </summary>
        public void Test2()
        {
            var uvs = uv?.uvs ?? Array.Empty<Vector2>();
            for (int i = 0; i < gameObjects.Length; i++)
            {
                if (4 * i + 3 >= uvs.Length)
                {
                    OstrelLogger.LogError($"OutputUV: the atlas has no cell {i} for '{gameObjects[i]?.Name}'.");
                    continue;
                }
                OstrelLogger.Log(string.Format(CultureInfo.InvariantCulture, "{0} / {1} / {2} / {3}",
                    Text(uvs[4 * i]), Text(uvs[4 * i + 1]), Text(uvs[4 * i + 2]), Text(uvs[4 * i + 3])));
            }
        }

        private static string Text(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X}, {v.Y})");
    }
}
