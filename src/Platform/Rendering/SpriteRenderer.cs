using System.Numerics;

namespace Platform;

/// <summary>
/// A textured quad: a pixel rect of <see cref="texture"/> (x, y from the bottom-left, width, height; an empty
/// rect is the whole texture) scaled by <see cref="pixelsPerUnit"/>, placed by <see cref="pivot"/> on the
/// object's local x–y plane and tinted by <see cref="color"/>. Sprites are transparent items: drawn batched by
/// texture and material, sorted by sorting order, then back to front.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Texture2D? texture;
    public Vector4 rect;
    public Vector2 pivot = new(0.5f, 0.5f);
    public float pixelsPerUnit = 100f;
    public Color color = Color.White;
    public bool flipX;

    /// <summary>The drawn rect in pixels (the whole texture when <see cref="rect"/> is empty).</summary>
    public Vector4 PixelRect => rect.Z > 0 && rect.W > 0 ? rect : new Vector4(0, 0, texture?.Width ?? 0, texture?.Height ?? 0);

    /// <summary>Size in local units.</summary>
    public Vector2 Size
    {
        get
        {
            var r = PixelRect;
            float ppu = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
            return new Vector2(r.Z / ppu, r.W / ppu);
        }
    }

    /// <summary>World corners: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var size = Size;
        float x0 = -pivot.X * size.X, y0 = -pivot.Y * size.Y;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(x0, y0, 0), m);
        corners[1] = Vector3.Transform(new Vector3(x0 + size.X, y0, 0), m);
        corners[2] = Vector3.Transform(new Vector3(x0 + size.X, y0 + size.Y, 0), m);
        corners[3] = Vector3.Transform(new Vector3(x0, y0 + size.Y, 0), m);
    }

    /// <summary>Texture coordinates (u0, v0, u1, v1) of the rect.</summary>
    public Vector4 UvRect
    {
        get
        {
            var r = PixelRect;
            float w = Math.Max(1, texture?.Width ?? 1), h = Math.Max(1, texture?.Height ?? 1);
            var uv = new Vector4(r.X / w, r.Y / h, (r.X + r.Z) / w, (r.Y + r.W) / h);
            return flipX ? new Vector4(uv.Z, uv.Y, uv.X, uv.W) : uv;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = Vector3.Min(Vector3.Min(c[0], c[1]), Vector3.Min(c[2], c[3]));
            var max = Vector3.Max(Vector3.Max(c[0], c[1]), Vector3.Max(c[2], c[3]));
            return Bounds.FromMinMax(min, max);
        }
    }
}

/// <summary>
/// A polyline drawn as a ribbon that faces the camera, its width and colour blended from start to end.
/// Points are world points, or local ones when <see cref="useWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = new Vector3[2];

    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    public bool useWorldSpace = true;

    public int PositionCount
    {
        get => _positions.Length;
        set
        {
            if (value < 0) value = 0;
            if (value != _positions.Length) Array.Resize(ref _positions, value);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)_positions.Length) _positions[index] = position;
        else Debug.LogError($"LineRenderer.SetPosition: index {index} out of bounds (count {_positions.Length})");
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_positions.Length ? _positions[index] : Vector3.Zero;

    public void SetPositions(Vector3[] positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions, 0);
    }

    public Vector3 WorldPoint(int index) => useWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    /// <summary>
    /// Two vertices per point of the ribbon facing <paramref name="cameraPosition"/>, left then right;
    /// returns the number written (0 for fewer than two points or too small a span).
    /// </summary>
    public int BuildRibbon(Vector3 cameraPosition, Span<Vector3> vertices, Span<Color> colors)
    {
        int n = _positions.Length;
        if (n < 2 || vertices.Length < n * 2 || colors.Length < n * 2) return 0;
        var side = Vector3.UnitX;
        for (int i = 0; i < n; i++)
        {
            var p = WorldPoint(i);
            var along = WorldPoint(Math.Min(i + 1, n - 1)) - WorldPoint(Math.Max(i - 1, 0));
            var view = cameraPosition - p;
            var s = Vector3.Cross(along, view);
            if (s.LengthSquared() > 1e-12f) side = Vector3.Normalize(s); // a degenerate point keeps the last side
            float t = (float)i / (n - 1);
            float half = 0.5f * (startWidth + (endWidth - startWidth) * t);
            vertices[2 * i] = p - side * half;
            vertices[2 * i + 1] = p + side * half;
            colors[2 * i] = colors[2 * i + 1] = Color.Lerp(startColor, endColor, t);
        }
        return n * 2;
    }

    public override Bounds Bounds
    {
        get
        {
            if (_positions.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            Vector3 min = WorldPoint(0), max = min;
            for (int i = 1; i < _positions.Length; i++)
            {
                var p = WorldPoint(i);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return Bounds.FromMinMax(min, max);
        }
    }
}
