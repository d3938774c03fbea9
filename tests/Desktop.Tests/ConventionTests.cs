/*
 * Proves that triangles reach the GPU with the winding GL expects, for plain and for mirrored
 * models. For each triangle the test decides in world space whether it faces the camera, lets
 * GpuConvention write the indices, projects them and compares the sign of the area. Both answers
 * must agree for each mesh and view in the table.
 */
using System.Numerics;
using Platform;
using Platform.Desktop;

namespace Desktop.Tests;

/// <summary>The platform → GPU conversion: what the platform calls a front face must reach GL as one.</summary>
public class ConventionTests
{
    /// <summary>
    /// The views mix level and pitched cameras with turned objects, so the rule is not tested only
    /// head-on.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Views() => new()
    {
        // mesh, camera position y and z, camera pitch, object yaw
        { "Quad", 0, -5, 0, 0 },
        { "Quad", 2, -5, 20, 0 },
        { "Plane", 5, -9, 28, 0 },
        { "Cube", 5, -9, 28, 30 },
        { "Cube", 0, -4, 0, 180 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void FacesTowardsTheCameraAreCounterClockwiseOnTheGpuAndTheOthersClockwise(string mesh, float camY, float camZ, float pitch, float yaw)
    {
        using var h = new InputHarness();
        var camera = new GameObject("MainCamera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, camY, camZ);
        camera.Transform.LocalRotation = MathEx.Euler(pitch, 0, 0);
        var m = Primitives.Get(mesh)!;
        var gpu = new ushort[3];
        foreach (bool mirrored in new[] { false, true })
        {
            // Vectors are rows here, so the rotation applies first and the flip along x after it.
            // Scaling one axis by −1 reverses the winding, which IsMirrored has to detect.
            var model = Matrix4x4.CreateFromQuaternion(MathEx.Euler(0, yaw, 0)) * Matrix4x4.CreateScale(mirrored ? -1 : 1, 1, 1);
            Assert.Equal(mirrored, GpuConvention.IsMirrored(model));
            var mvp = model * camera.ViewProjectionMatrix;
            int front = 0, back = 0;
            var t = m.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                var a = Vector3.Transform(m.Vertices[t[i]], model);
                var b = Vector3.Transform(m.Vertices[t[i + 1]], model);
                var c = Vector3.Transform(m.Vertices[t[i + 2]], model);
                // Seen from the camera, the face points at it when its outward normal (left-handed, clockwise front) does.
                var normal = Vector3.Cross(b - a, c - a) * (mirrored ? -1 : 1);
                bool facesCamera = Vector3.Dot(normal, camera.Transform.Position - a) > 1e-4f;
                // A face seen almost from the side projects to nearly no area, where rounding
                // could decide the sign, so it is skipped.
                bool edgeOn = MathF.Abs(Vector3.Dot(Vector3.Normalize(normal), Vector3.Normalize(camera.Transform.Position - a))) < 1e-3f;
                if (edgeOn) continue;

                // The area is measured on the written order, not the mesh order, so a wrong swap
                // for mirrored models shows as a wrong sign.
                GpuConvention.WriteTriangle(gpu, t[i], t[i + 1], t[i + 2], mirrored);
                float area = SignedWindowArea(Ndc(m.Vertices[gpu[0]], mvp), Ndc(m.Vertices[gpu[1]], mvp), Ndc(m.Vertices[gpu[2]], mvp));
                // GL keeps counter-clockwise triangles (positive area, y up) with back-face culling.
                Assert.Equal(facesCamera, area > 0);
                if (facesCamera) front++;
                else back++;
            }
            // Without this, a view showing only back faces would pass without testing a front
            // face.
            Assert.True(front > 0, "some face must point at the camera");
        }
    }

    private static Vector2 Ndc(Vector3 p, Matrix4x4 mvp)
    {
        // Dividing by W gives normalised device coordinates with y up. The point must lie in front
        // of the camera, as a negative W would flip both axes.
        var clip = Vector4.Transform(new Vector4(p, 1), mvp);
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }

    /// <summary>
    /// Half the cross product of two edges. (0,0), (1,0), (0,1) runs counter-clockwise and gives
    /// 0.5; swapping the last two gives −0.5.
    /// </summary>
    private static float SignedWindowArea(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
}
