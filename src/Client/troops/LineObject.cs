using System.Numerics;
using Platform;

namespace Map;

/// <summary>
/// A march line: a strip mesh ("MarchLine") stretched between two points, its texture repeated by the
/// length and scrolled by the speed that the second texture coordinate carries to the strip shader.
/// Template: the root, its first child (the pivot), and under the pivot "MarchLine", "LineStartPoint", "LineEndPoint".
/// </summary>
public sealed class LineObject : MonoBehaviour
{
    public float yScale = 1f;
    private bool _modified;
    public bool standalone;
    public Color lineColor = Color.White;
    public float lineSpeed;
    public Transform? startPoint;
    public Transform? endPoint;

    private Transform? _strip, _startMarker, _endMarker;
    private Mesh? _mesh;

    public bool Modified => _modified;

    /// <summary>The strip; its mesh is this line's own copy, so recolouring one line leaves the others alone.</summary>
    public Transform? Strip
    {
        get
        {
            if (_strip == null) Resolve();
            return _strip;
        }
    }

    public Mesh? StripMesh
    {
        get
        {
            if (_strip == null) Resolve();
            return _mesh;
        }
    }

    private void Resolve()
    {
        if (Transform.ChildCount == 0) return;
        var pivot = Transform.GetChild(0);
        _strip = pivot.Find("MarchLine");
        _startMarker = pivot.Find("LineStartPoint");
        _endMarker = pivot.Find("LineEndPoint");
        if (_strip?.GetComponent<MeshFilter>() is { sharedMesh: { } shared } filter)
        {
            _mesh = CopyMesh(shared);
            filter.sharedMesh = _mesh;
        }
    }

    private static Mesh CopyMesh(Mesh m)
    {
        var copy = new Mesh(m.Name + " (Line)")
        {
            Vertices = (Vector3[])m.Vertices.Clone(),
            Triangles = (int[])m.Triangles.Clone(),
        };
        if (m.UV is { } uv) copy.UV = (Vector2[])uv.Clone();
        if (m.UV2 is { } uv2) copy.UV2 = (Vector2[])uv2.Clone();
        if (m.Normals is { } n) copy.Normals = (Vector3[])n.Clone();
        if (m.Colors32 is { } c) copy.Colors32 = (Color32[])c.Clone();
        copy.RecalculateBounds();
        return copy;
    }

    protected override void Awake() => Resolve();

    protected override void Start()
    {
        if (!standalone) return;
        PlaceFromPoints();
        _modified = false;
    }

    protected override void Update()
    {
        if (!standalone || !_modified) return;
        PlaceFromPoints();
        _modified = false;
    }

    private void PlaceFromPoints()
    {
        if (startPoint == null || endPoint == null) return;
        Modify(startPoint.Position, endPoint.Position, lineColor, lineSpeed);
    }

    public void Modify(Vector3 start, Vector3 end, Color color, float speed)
    {
        if (_strip == null) Resolve();
        if (_mesh != null) ModifyMeshColor(_mesh, color);
        Transform.Position = (start + end) * 0.5f;
        var dir = end - start;
        if (dir.LengthSquared() > 0f) Transform.LocalRotation = MathEx.LookRotation(Vector3.Normalize(dir), Vector3.UnitY); // a zero-length line keeps its rotation
        float d = Vector3.Distance(start, end);
        if (_strip != null)
        {
            var s = _strip.LocalScale;
            _strip.LocalScale = new Vector3(s.X, d, s.Z);
        }
        if (_startMarker != null) _startMarker.LocalPosition = new Vector3(0, -d / 2, 0);
        if (_endMarker != null) _endMarker.LocalPosition = new Vector3(0, d / 2, 0);
        if (_mesh != null && _strip != null) ModifyMeshSpeed(_mesh, GetYScale(_strip), speed);
        _modified = true;
    }

    public void ModifyLineColor(Color color)
    {
        if (StripMesh is { } m) ModifyMeshColor(m, color);
    }

    public void ModifyLineSpeed(float speed)
    {
        if (StripMesh is { } m && _strip != null) ModifyMeshSpeed(m, GetYScale(_strip), speed);
    }

    /// <summary>Sets the main texture scale of the strip's material (its own copy) to (1, <paramref name="scaleY"/>).</summary>
    public void ModifyLineScaleY(float scaleY)
    {
        if (Strip?.GetComponent<MeshRenderer>()?.Material is { } mat) mat.MainTextureScale = new Vector2(1, scaleY);
    }

    /// <summary>Texture repeats along the strip: its local y scale over <see cref="yScale"/> (a non-positive <see cref="yScale"/> counts as 1).</summary>
    public float GetYScale(Transform strip) => strip.LocalScale.Y / (yScale > 0 ? yScale : 1f);

    public static void ModifyMeshColor(Mesh mesh, Color color)
    {
        var colors = new Color32[mesh.VertexCount];
        Array.Fill(colors, color.ToColor32());
        mesh.Colors32 = colors;
    }

    public static void ModifyMeshSpeed(Mesh mesh, float scale, float speed)
    {
        var uv2 = new Vector2[mesh.VertexCount];
        Array.Fill(uv2, new Vector2(scale, speed));
        mesh.UV2 = uv2;
    }
}
