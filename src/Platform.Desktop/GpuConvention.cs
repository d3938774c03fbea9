using System.Numerics;

namespace Platform.Desktop;

/// <summary>
/// Every conversion between the platform's conventions and the GPU's lives here. Clip space needs
/// none: the platform's camera matrices give left-handed clip coordinates with w = view depth,
/// which is what OpenGL expects. Texture rows run bottom to top on both sides.
/// </summary>
internal static class GpuConvention
{
    /// <summary>System.Numerics matrices multiply row vectors; GLSL multiplies column vectors.</summary>
    public static Matrix4x4 ToGpu(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>
    /// Writes a triangle in GPU order. Platform front faces are clockwise seen from the camera,
    /// GL's are counter-clockwise, so the second and third corners swap; a mirrored transform
    /// already flips the winding once, so it keeps the source order.
    /// </summary>
    public static void WriteTriangle(Span<ushort> into, int a, int b, int c, bool mirrored)
    {
        into[0] = (ushort)a;
        if (mirrored)
        {
            into[1] = (ushort)b;
            into[2] = (ushort)c;
        }
        else
        {
            into[1] = (ushort)c;
            into[2] = (ushort)b;
        }
    }

    /// <summary>True when the matrix mirrors space (turns clockwise triangles counter-clockwise).</summary>
    public static bool IsMirrored(in Matrix4x4 m) => DrawList.IsMirrored(m);

    /// <summary>Platform screen y grows upwards from the bottom; the window's grows downwards from the top.</summary>
    public static float FlipY(float y, int height) => height - y;

    public static Raylib_cs.Color ToBytes(Color c)
    {
        var b = c.ToColor32();
        return new Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }
}
