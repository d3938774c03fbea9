using System.Numerics;

namespace Platform.Skeletal;

/// <summary>
/// Editor-made skeleton data: the skeleton JSON and its atlas pages (by the page names the JSON
/// uses, in order, the first the primary page). Parsed once, on first use.
/// </summary>
public sealed class SkeletonDataAsset : ScriptableObject
{
    public TextAsset? skeletonJson;
    public Texture2D?[] atlasPages = Array.Empty<Texture2D?>();
    public string[] atlasPageNames = Array.Empty<string>();

    private SkeletonData? _data;

    /// <summary>The parsed data; null with the parse error logged when the JSON is wrong.</summary>
    public SkeletonData? GetSkeletonData(bool quiet = false)
    {
        if (_data != null) return _data;
        if (skeletonJson == null)
        {
            if (!quiet) Debug.LogError($"The skeleton data '{Name}' has no skeleton JSON.");
            return null;
        }
        try
        {
            var pages = new Dictionary<string, Texture2D>();
            for (int i = 0; i < atlasPageNames.Length && i < atlasPages.Length; i++)
                if (atlasPages[i] is { } t) pages[atlasPageNames[i]] = t;
            _data = SkeletonData.Parse(skeletonJson.Text, pages);
            _data.Name = string.IsNullOrEmpty(_data.Name) ? Name : _data.Name;
        }
        catch (FormatException e)
        {
            if (!quiet) Debug.LogError($"The skeleton data '{Name}' could not be read: {e.Message}");
        }
        return _data;
    }

    public static SkeletonDataAsset FromData(SkeletonData data, string name = "")
    {
        var asset = new SkeletonDataAsset { Name = name, _data = data };
        return asset;
    }
}

/// <summary>
/// Plays a skeleton on its object: advances the animation state each frame, poses the skeleton and
/// rebuilds one mesh for all its slots (draw order = slot order) in the object's local space,
/// drawn by the object's <see cref="MeshRenderer"/> with the atlas material.
/// </summary>
public sealed class SkeletonAnimation : MonoBehaviour
{
    public SkeletonDataAsset? skeletonDataAsset;
    public string? initialSkinName;
    public float timeScale = 1f;
    public bool loop;

    private string? _animationName;
    private Mesh? _mesh;
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color32[] _colors = Array.Empty<Color32>();
    private int[] _triangles = Array.Empty<int>();
    private Attachment?[] _drawn = Array.Empty<Attachment?>();
    private Texture2D? _ownedTexture;
    private Material? _ownedMaterial;

    public Skeleton? Skeleton { get; private set; }
    public AnimationState? AnimationState { get; private set; }
    public bool IsValid => Skeleton != null;
    public Mesh? Mesh => _mesh;

    /// <summary>The animation on track 0; setting it starts it (with <see cref="loop"/>), null or empty clears track 0.</summary>
    public string? AnimationName
    {
        get => AnimationState?.GetCurrent(0)?.Animation.Name is { } n && AnimationState.GetCurrent(0)!.IsEmpty == false ? n : null;
        set
        {
            if (AnimationState == null) Initialize(false);
            if (AnimationState == null) return;
            _animationName = value;
            if (string.IsNullOrEmpty(value)) AnimationState.ClearTrack(0);
            else AnimationState.SetAnimation(0, value, loop);
        }
    }

    /// <summary>Creates the skeleton and animation state from the data asset; an initialised component is kept unless <paramref name="overwrite"/>.</summary>
    public void Initialize(bool overwrite)
    {
        if (IsValid && !overwrite) return;
        var data = skeletonDataAsset?.GetSkeletonData();
        if (data == null) return;
        DisposeState();
        Skeleton = new Skeleton(data);
        if (!string.IsNullOrEmpty(initialSkinName)) Skeleton.SetSkin(initialSkinName);
        Skeleton.SetSlotsToSetupPose();
        AnimationState = new AnimationState(data);
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        _mesh ??= new Mesh(Name + " skeleton");
        filter.sharedMesh = _mesh;
        if (renderer.SharedMaterial == null) renderer.SharedMaterial = MakeMaterial(data.Pages.Count > 0 ? data.Pages[0] : null, data.PremultipliedAlpha);
        _drawn = new Attachment?[Skeleton.Slots.Length];
        Skeleton.UpdateWorldTransform();
        RebuildMesh();
    }

    /// <summary>The material a skeleton draws with: its atlas page through a vertex-coloured textured shader.</summary>
    public static Material MakeMaterial(Texture2D? page, bool premultipliedAlpha)
    {
        var m = new Material(Shader.Find(premultipliedAlpha ? "Skeleton/Premultiplied" : "Skeleton/Straight")) { Name = "Skeleton" };
        m.RenderQueue = RenderQueue.Transparent;
        if (page != null) m.MainTexture = page;
        return m;
    }

    /// <summary>Draws with an atlas this component owns from now on; the one it owned before is freed.</summary>
    public void UseOwnedAtlas(Texture2D texture, Material material)
    {
        if (!ReferenceEquals(_ownedTexture, texture) && _ownedTexture != null) DestroyImmediate(_ownedTexture);
        if (!ReferenceEquals(_ownedMaterial, material) && _ownedMaterial != null) DestroyImmediate(_ownedMaterial);
        _ownedTexture = texture;
        _ownedMaterial = material;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.SharedMaterial = material;
    }

    public Texture2D? OwnedAtlas => _ownedTexture;

    protected override void Awake() => Initialize(false);

    protected override void Update() => Step(Time.DeltaTime);

    protected override void LateUpdate()
    {
        if (Skeleton == null) return;
        RebuildMesh();
    }

    /// <summary>Advances and poses the skeleton by <paramref name="delta"/> seconds (times <see cref="timeScale"/>).</summary>
    public void Step(float delta)
    {
        if (Skeleton == null || AnimationState == null) return;
        AnimationState.Update(delta * timeScale);
        AnimationState.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
    }

    /// <summary>Writes the posed skeleton into the mesh; allocates only when the drawn attachments change their vertex or index counts.</summary>
    public void RebuildMesh()
    {
        var skeleton = Skeleton;
        if (skeleton == null || _mesh == null) return;
        var slots = skeleton.Slots;
        int vertexCount = 0, indexCount = 0;
        bool topology = false;
        for (int i = 0; i < slots.Length; i++)
        {
            var a = slots[i].Attachment;
            if (!ReferenceEquals(a, _drawn[i])) topology = true;
            _drawn[i] = a;
            if (a == null) continue;
            vertexCount += a.VertexCount;
            indexCount += a is MeshAttachment m ? m.Triangles.Length : 6;
        }
        if (vertexCount != _vertices.Length)
        {
            _vertices = new Vector3[vertexCount];
            _uvs = new Vector2[vertexCount];
            _colors = new Color32[vertexCount];
            topology = true;
            _mesh.Clear();
        }
        Span<Vector2> corners = stackalloc Vector2[4];
        var tint = skeleton.Color;
        int v = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            var a = slot.Attachment;
            if (a == null) continue;
            var bone = slot.Bone;
            var region = a.Region;
            float u0 = region?.U ?? 0, v0 = region?.V ?? 0, u1 = region?.U2 ?? 1, v1 = region?.V2 ?? 1;
            if (a is RegionAttachment r)
            {
                var c = ToColor32(tint * slot.Color * r.Color);
                r.GetCorners(corners);
                for (int k = 0; k < 4; k++)
                {
                    var p = bone.LocalToWorld(corners[k]);
                    _vertices[v + k] = new Vector3(p.X, p.Y, 0);
                    _colors[v + k] = c;
                }
                _uvs[v] = new Vector2(u0, v0);
                _uvs[v + 1] = new Vector2(u1, v0);
                _uvs[v + 2] = new Vector2(u1, v1);
                _uvs[v + 3] = new Vector2(u0, v1);
                v += 4;
            }
            else if (a is MeshAttachment m)
            {
                var c = ToColor32(tint * slot.Color * m.Color);
                for (int k = 0; k < m.Vertices.Length; k++)
                {
                    var p = bone.LocalToWorld(m.Vertices[k]);
                    _vertices[v + k] = new Vector3(p.X, p.Y, 0);
                    _colors[v + k] = c;
                    _uvs[v + k] = new Vector2(u0 + (u1 - u0) * m.UVs[k].X, v0 + (v1 - v0) * m.UVs[k].Y);
                }
                v += m.Vertices.Length;
            }
        }
        if (topology)
        {
            if (_triangles.Length != indexCount) _triangles = new int[indexCount];
            int t = 0, b = 0;
            for (int i = 0; i < slots.Length; i++)
            {
                var a = slots[i].Attachment;
                if (a is RegionAttachment)
                {
                    // Counter-clockwise seen from -z (the camera side of a scene looking along +z).
                    _triangles[t++] = b; _triangles[t++] = b + 2; _triangles[t++] = b + 1;
                    _triangles[t++] = b; _triangles[t++] = b + 3; _triangles[t++] = b + 2;
                    b += 4;
                }
                else if (a is MeshAttachment m)
                {
                    foreach (var idx in m.Triangles) _triangles[t++] = b + idx;
                    b += m.Vertices.Length;
                }
            }
        }
        _mesh.Vertices = _vertices;
        _mesh.UV = _uvs;
        _mesh.Colors32 = _colors;
        if (topology) _mesh.Triangles = _triangles;
    }

    private static Color32 ToColor32(Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255 + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255 + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255 + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255 + 0.5f));

    protected override void OnDestroy()
    {
        DisposeState();
        if (_ownedTexture != null) DestroyImmediate(_ownedTexture);
        if (_ownedMaterial != null) DestroyImmediate(_ownedMaterial);
        _ownedTexture = null;
        _ownedMaterial = null;
        if (_mesh != null) DestroyImmediate(_mesh);
    }

    // Dropping the state disposes its entries, so listeners that keep per-entry data can let go.
    private void DisposeState()
    {
        AnimationState?.ClearTracks();
        AnimationState = null;
        Skeleton = null;
    }
}
