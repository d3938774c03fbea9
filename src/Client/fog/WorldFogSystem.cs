/*
 * Highlights blocks of fog cells on the world map and feeds the fog texture and march holes to the
 * fog and shadow materials. A highlight call picks or creates a WorldFogFadeGroup, whose
 * DoFadeEfect sets its size, position and a fresh buffer, then calls back into UpdateBuffer. That
 * starts a build on a worker, and its completion uploads the texture and shows the effect. Start
 * must have run first, since it supplies the template and root. Holes take a separate path:
 * ClearHoleData, AddHole for each hole, then DrawMarchHole.
 */
using System.Numerics;
using Ostrel.Util;
using Platform;
using Platform.UI;

namespace Util;

public enum WorldFogGroupType
{
    Selected = 0,
    MarchEvent = 1,
}

/// <summary>
/// The world map's fog of war: a fog texture on the fog and shadow materials, pulsing highlight
/// patches over selected and marching blocks of cells, and up to eight march holes.
/// </summary>
public sealed class WorldFogSystem : FogSystem
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int Toggle1Id = Shader.PropertyToID("_MarchToggle1");
    private static readonly int Toggle2Id = Shader.PropertyToID("_MarchToggle2");
    private static readonly int[] HoleIds = new int[8];

    private GameObject? _effectTemplate;
    private Transform? _worldFogEffectRoot;
    /// <summary>
    /// Doubles as a pool: hidden patches stay here with IsUsing false until another march takes
    /// them over, so the list grows only to the largest number shown at once.
    /// </summary>
    private readonly List<WorldFogFadeGroup> _marchGroupList = new();
    private WorldFogFadeGroup? _selectedFogGroup;
    public GameObject? Shadow;
    private Material? _shadowMat;
    private readonly List<Vector2> _holeUvList = new();

    static WorldFogSystem()
    {
        for (int k = 0; k < HoleIds.Length; k++) HoleIds[k] = Shader.PropertyToID(string.Format("_MarchUV{0}", k + 1));
    }

    public WorldFogSystem()
    {
        // The grid is square: FogWidth serves as both column and row count, and a cell's index in
        // FogData is row * FogWidth + column.
        FogWidth = 200;
        TexureWidth = 1024;
        HasFogFlag = 255;
    }

    /// <summary>
    /// The cell size and map corner derive from this by integer division: 2200 over 200 columns
    /// gives 11 units per cell and a corner at (-1100, 1100). Patches already placed stay put until
    /// highlighted again.
    /// </summary>
    public int MapSize { get; set; } = 2200;

    /// <summary>World units per fog cell.</summary>
    public int FogUnitSize => MapSize / FogWidth;

    /// <summary>The map corner where fog cell (0, 0) begins; x grows with the column, world z shrinks with the row.</summary>
    public Vector2Int MapBeginPoint => new(-(MapSize / 2), MapSize / 2);

    internal Transform? EffectRoot => _worldFogEffectRoot;
    internal IReadOnlyList<WorldFogFadeGroup> MarchGroups => _marchGroupList;
    internal WorldFogFadeGroup? SelectedGroup => _selectedFogGroup;
    internal IReadOnlyList<Vector2> Holes => _holeUvList;

    /// <summary>
    /// Puts the effect root beside this object rather than under it, which is why OnDestroy removes
    /// it explicitly. The first child becomes the template and is hidden, so that only its copies
    /// are seen.
    /// </summary>
    protected override void Start()
    {
        var root = new GameObject("_worldFogEffectRoot").Transform;
        root.SetParent(Transform.Parent, false);
        root.LocalPosition = Transform.LocalPosition;
        _worldFogEffectRoot = root;
        if (Transform.ChildCount > 0)
        {
            _effectTemplate = Transform.GetChild(0).GameObject;
            _effectTemplate.SetActive(false);
        }
        if (Shadow != null) _shadowMat = Shadow.GetComponent<MeshRenderer>()?.SharedMaterial;
    }

    protected override void Update()
    {
        foreach (var g in _marchGroupList) g.OnUpdate();
        _selectedFogGroup?.OnUpdate();
    }

    public void DoSelectFogEffect(int x, int y, int groupFogCount, Action<NTexture>? callBack, Action<NTexture>? callBack2)
    {
        if (!CheckGroupCount(groupFogCount)) return;
        _selectedFogGroup ??= NewGroup(WorldFogGroupType.Selected);
        _selectedFogGroup?.DoFadeEfect(x, y, groupFogCount, null, callBack, callBack2);
    }

    /// <summary>
    /// Prefers the patch in use under this id, so a repeated call moves it instead of adding a
    /// second; then the first idle one; then a new one. With A's patch in use and B's hidden, a
    /// call for C takes B's, and a further call for D creates one.
    /// </summary>
    public void DoMarchFogEffect(int x, int y, int groupFogCount, string uniqueID)
    {
        if (!CheckGroupCount(groupFogCount)) return;
        WorldFogFadeGroup? chosen = null;
        foreach (var g in _marchGroupList)
            if (g.IsUsing && g.UniqueId == uniqueID) { chosen = g; break; }
        if (chosen == null)
            foreach (var g in _marchGroupList)
                if (!g.IsUsing) { chosen = g; break; }
        if (chosen == null)
        {
            chosen = NewGroup(WorldFogGroupType.MarchEvent);
            if (chosen == null) return;
            _marchGroupList.Add(chosen);
        }
        chosen.DoFadeEfect(x, y, groupFogCount, uniqueID, null, null);
    }

    private bool CheckGroupCount(int groupFogCount)
    {
        if (groupFogCount >= 1) return true;
        OstrelLogger.LogError($"WorldFogSystem: groupFogCount must be at least 1, got {groupFogCount}");
        return false;
    }

    /// <summary>
    /// Returns null, after logging, until Start has run with a child present. The callers then
    /// store nothing, so a later call can try again.
    /// </summary>
    private WorldFogFadeGroup? NewGroup(WorldFogGroupType type)
    {
        if (_effectTemplate == null || _worldFogEffectRoot == null)
        {
            OstrelLogger.LogError("WorldFogSystem: no effect template (the fog object needs a child) or not started yet");
            return null;
        }
        var effect = Instantiate(_effectTemplate);
        return new WorldFogFadeGroup(this, type, effect, _worldFogEffectRoot, 64);
    }

    public void TryHideSeleectGroup() => _selectedFogGroup?.TryHideEffect();

    public void TryHideMarchGroup(string uniqueID)
    {
        foreach (var g in _marchGroupList)
            if (g.IsUsing && g.UniqueId == uniqueID) g.TryHideEffect();
    }

    /// <summary>
    /// Takes block coordinates and turns them into inclusive cell bounds, cut at the far edge of
    /// the grid: with 3 cells per block, block 66 covers cells 198 to 199 instead of 198 to 200.
    /// </summary>
    public void UpdateBuffer(WorldFogFadeGroup group, int groupX, int groupY, Action? callBack)
    {
        if (!Highlighted(group, nameof(UpdateBuffer))) return;
        int g = group.GroupFogCount;
        int x0 = g * groupX, y0 = g * groupY;
        group.StartBuild(x0, Math.Min(g * (groupX + 1), FogWidth) - 1, y0, Math.Min(g * (groupY + 1), FogWidth) - 1, x0, y0, callBack);
    }

    /// <summary>
    /// Builds any inclusive cell range into a patch already highlighted, with (xMin, yMin) at its
    /// corner. The scale still comes from GroupFogCount. Only FadeBuffer is replaced; callBack
    /// tells when it is ready, and the texture is not uploaded here.
    /// </summary>
    public void UpdateCityFadeBuffer(WorldFogFadeGroup group, int xMin, int xMax, int yMin, int yMax, Action? callBack)
    {
        if (!Highlighted(group, nameof(UpdateCityFadeBuffer))) return;
        if (xMin < 0 || yMin < 0 || xMax >= FogWidth || yMax >= FogWidth || xMin > xMax || yMin > yMax)
        {
            OstrelLogger.LogError($"WorldFogSystem.UpdateCityFadeBuffer: cells {xMin}…{xMax} × {yMin}…{yMax} lie outside the {FogWidth} × {FogWidth} grid");
            return;
        }
        group.StartBuild(xMin, xMax, yMin, yMax, xMin, yMin, callBack);
    }

    /// <summary>
    /// A build clones FadeBuffer and divides by GroupFogCount. DoFadeEfect sets both, so it must
    /// have run before either update method.
    /// </summary>
    private static bool Highlighted(WorldFogFadeGroup? group, string operation)
    {
        if (group is { FadeBuffer: not null, GroupFogCount: >= 1 }) return true;
        OstrelLogger.LogError($"WorldFogSystem.{operation}: the patch has not been highlighted yet");
        return false;
    }

    public void Gen() { }

    public override void OnRender()
    {
        if (Mat != null) Mat.SetTexture(MainTexId, MainTexture);
        if (_shadowMat != null) _shadowMat.SetTexture(MainTexId, MainTexture);
    }

    public void ResetMat()
    {
        var r = GetComponent<MeshRenderer>();
        if (r == null) return;
        Mat = r.SharedMaterial;
        OnRender();
    }

    public void ClearHoleData() => _holeUvList.Clear();

    public void AddHole(float uvX, float uvY, int index) => _holeUvList.Add(new Vector2(uvX, uvY));

    /// <summary>
    /// An empty list writes nothing, so toggles set earlier stay on until ResetHoleToggle clears
    /// them. Holes take slots in the order they were added.
    /// </summary>
    public void DrawMarchHole(float uvX, float uvY)
    {
        int n = _holeUvList.Count;
        if (n == 0) return;
        for (int k = 1; k <= n; k++)
        {
            int id = k <= HoleIds.Length ? HoleIds[k - 1] : Shader.PropertyToID(string.Format("_MarchUV{0}", k));
            var v = new Vector4(_holeUvList[k - 1].X, _holeUvList[k - 1].Y, 0, 0);
            SetBoth(id, v);
        }
        // Each toggle vector covers four slots. Three holes give Toggle1 (1, 1, 1, 0) and Toggle2
        // all zeros; six give Toggle1 all ones and Toggle2 (1, 1, 0, 0). Toggle2 is zeroed for
        // short lists so that slots from a longer earlier list go off.
        if (n <= 4) SetBoth(Toggle2Id, Vector4.Zero);
        else SetBoth(Toggle1Id, Vector4.One);
        if (n <= 4) SetBoth(Toggle1Id, FirstOnes(n));
        else if (n <= 8) SetBoth(Toggle2Id, FirstOnes(n - 4));
    }

    private static Vector4 FirstOnes(int n) => new(n > 0 ? 1 : 0, n > 1 ? 1 : 0, n > 2 ? 1 : 0, n > 3 ? 1 : 0);

    private void SetBoth(int id, Vector4 v)
    {
        Mat?.SetVector(id, v);
        _shadowMat?.SetVector(id, v);
    }

    /// <summary>Clears both toggles on whichever of the fog and shadow materials exist; the hole list stays.</summary>
    public void ResetHoleToggle()
    {
        SetBoth(Toggle1Id, Vector4.Zero);
        SetBoth(Toggle2Id, Vector4.Zero);
    }

    /// <summary>
    /// Textures made in code do not go away with the objects showing them, so they are destroyed
    /// first; destroying the root then takes the patch objects with it.
    /// </summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        foreach (var g in _marchGroupList) g.DestroyTextures();
        _selectedFogGroup?.DestroyTextures();
        if (_worldFogEffectRoot != null) Destroy(_worldFogEffectRoot.GameObject);
        _worldFogEffectRoot = null;
    }
}

/// <summary>One highlight patch: a copy of the effect showing a block's fog as a small texture, its tint pulsing.</summary>
public sealed class WorldFogFadeGroup
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int TintId = Shader.PropertyToID("_TintColor");

    private readonly WorldFogSystem _worldFogSystem;
    private readonly WorldFogGroupType _worldFogGroupType;
    private readonly GameObject _effect;
    private Texture2D? _selectedFogTexture;
    private Texture2D? _uiTexture, _uiTexture2;
    private readonly Material? _effectMat;
    private bool _isPing;
    private readonly Color _sourceColor, _targetColor;
    // Moves on with every highlight and hide: a build finishing for an older one is dropped.
    private int _generation;
    // Builds in start order; an older one finishing later does not replace a newer buffer.
    private int _buildSequence, _appliedSequence;

    /// <summary>
    /// A new patch counts as in use at once but stays hidden; the code that creates it highlights
    /// it straight away, and the first finished build shows it.
    /// </summary>
    public WorldFogFadeGroup(WorldFogSystem owner, WorldFogGroupType type, GameObject effect, Transform effectRoot, int textureSize)
    {
        _worldFogSystem = owner;
        _worldFogGroupType = type;
        _effect = effect;
        effect.Transform.SetParent(effectRoot, false);
        TextureSize = textureSize;
        _selectedFogTexture = new Texture2D(textureSize, textureSize, TextureFormat.RGB24) { Name = "FogPatch" };
        effect.SetActive(false);
        IsUsing = true;
        _effectMat = effect.GetComponentInChildren<MeshRenderer>(true)?.Material;
        (_sourceColor, _targetColor) = type == WorldFogGroupType.Selected
            ? (new Color(1, 1, 1, 0), new Color(1, 1, 1, 0.3f))
            : (new Color(155 / 255f, 229 / 255f, 236 / 225f, 0), new Color(155 / 255f, 229 / 255f, 236 / 225f, 0.5f));
        FadeDuration = 1;
        CurTime = 0;
        _isPing = true;
    }

    public bool IsUsing { get; private set; }
    public int GroupFogCount { get; private set; }
    public int TextureSize { get; }
    /// <summary>
    /// Null until the first highlight, then blank until that build finishes. A build swaps in a new
    /// array rather than writing into this one.
    /// </summary>
    public Color32[]? FadeBuffer { get; private set; }
    public string? UniqueId { get; private set; }
    public float FadeDuration { get; set; }
    public float CurTime { get; private set; }
    public WorldFogGroupType GroupType => _worldFogGroupType;
    internal GameObject Effect => _effect;
    internal Texture2D? PatchTexture => _selectedFogTexture;

    /// <summary>
    /// Moves the patch to the block containing cell (x, y) and starts its build. Size and buffer
    /// must be set before UpdateBuffer, which checks them, and the generation must move on first,
    /// because the build records it when it starts.
    /// </summary>
    public void DoFadeEfect(int x, int y, int groupFogCount, string? uniqueId, Action<NTexture>? callBack, Action<NTexture>? callBack2)
    {
        int g = Math.Max(groupFogCount, 1);
        UniqueId = uniqueId;
        IsUsing = true;
        FadeBuffer = new Color32[TextureSize * TextureSize];
        GroupFogCount = g;
        _effect.Transform.LocalScale = new Vector3(g, 1, -g);
        _effect.SetActive(false);
        _generation++;
        // Integer division snaps the cell to its block, and the patch sits at the block's centre.
        // Cell (10, 5) with 4 cells per block and 11 units per cell gives block (2, 1), unit 44
        // and half 22, so x = 88 + 22 - 1100 = -990 and z = 1100 - 22 - 44 = 1034.
        int groupX = x / g, groupY = y / g;
        int unit = g * _worldFogSystem.FogUnitSize, half = unit / 2;
        var begin = _worldFogSystem.MapBeginPoint;
        _effect.Transform.LocalPosition = new Vector3(groupX * unit + half + begin.X, 0, begin.Y - half - groupY * unit);
        _worldFogSystem.UpdateBuffer(this, groupX, groupY, () => ShowBuilt(callBack, callBack2));
    }

    /// <summary>Fills the patch buffer from fog cells x0…x1 × y0…y1 (cell (x0, y0) at the patch's corner) on a worker.</summary>
    internal void StartBuild(int x0, int x1, int y0, int y1, int originX, int originY, Action? done)
    {
        // Each build fills its own copy; the newest one to finish for the current highlight is kept.
        var buffer = (Color32[])FadeBuffer!.Clone();
        int generation = _generation, sequence = ++_buildSequence;
        var fog = _worldFogSystem;
        var data = fog.FogData;
        int width = fog.FogWidth, side = TextureSize;
        float scale = side / (float)GroupFogCount;
        Worker.Run(_ =>
        {
            for (int i = y0; i <= y1; i++)
                for (int j = x0; j <= x1; j++)
                {
                    int k = i * width + j;
                    // Cells beyond the data, or read while there is no data, count as not fogged.
                    bool fogged = data != null && k >= 0 && k < data.Length && data[k];
                    fog.UpdateDetailBuffer(buffer, j - originX, i - originY, scale, fogged, side);
                }
            return true;
        }, _ =>
        {
            // A stale build skips done as well. Within one highlight, done runs even for a build
            // that lost: if build 2 finishes before build 1, _appliedSequence is 2, build 1's
            // buffer is dropped, and its done sees build 2's pixels.
            if (generation != _generation) return;
            if (sequence > _appliedSequence)
            {
                FadeBuffer = buffer;
                _appliedSequence = sequence;
            }
            done?.Invoke();
        }, fog);
    }

    /// <summary>
    /// Uploads the texture before switching the effect on, so the previous block's image is not
    /// seen at the new place. callBack2 is served only when callBack is given too.
    /// </summary>
    private void ShowBuilt(Action<NTexture>? callBack, Action<NTexture>? callBack2)
    {
        var buffer = FadeBuffer!;
        var tex = _selectedFogTexture!;
        Upload(tex, buffer);
        _effectMat?.SetTexture(MainTexId, tex);
        _effect.SetActive(true);
        if (callBack == null) return;

        var colours = new Color32[buffer.Length];
        // Pixels whose blue is 255 become opaque grey; the rest keep the new array's default,
        // transparent black.
        for (int i = 0; i < buffer.Length; i++)
            if (buffer[i].B == 255) colours[i] = new Color32(205, 205, 205, 255);
        _uiTexture ??= new Texture2D(TextureSize, TextureSize, TextureFormat.RGBA32) { Name = "FogPatchUi" };
        Upload(_uiTexture, colours);
        callBack(new NTexture(_uiTexture, 1, -1));
        if (callBack2 == null) return;

        for (int i = 0; i < buffer.Length; i++)
            if (buffer[i].B == 255) colours[i] = new Color32(0, 0, 0, 76);
        _uiTexture2 ??= new Texture2D(TextureSize, TextureSize, TextureFormat.RGBA32) { Name = "FogPatchUi2" };
        Upload(_uiTexture2, colours);
        callBack2(new NTexture(_uiTexture2, 1, -1));
    }

    private static void Upload(Texture2D t, Color32[] colours)
    {
        t.WrapMode = TextureWrapMode.Clamp;
        t.FilterMode = FilterMode.Point;
        t.SetPixels32(colours);
        t.Apply();
    }

    /// <summary>One frame of the tint pulse.</summary>
    public void OnUpdate()
    {
        if (!IsUsing) return;
        var (from, to) = _isPing ? (_sourceColor, _targetColor) : (_targetColor, _sourceColor);
        // With a fixed FadeDuration the ratio runs from 0 to just under 1. Time past the end is
        // dropped at the flip, and a full cycle takes two durations.
        _effectMat?.SetColor(TintId, Color.LerpUnclamped(from, to, CurTime / FadeDuration));
        CurTime += Time.DeltaTime;
        if (CurTime >= FadeDuration)
        {
            CurTime = 0;
            _isPing = !_isPing;
        }
    }

    /// <summary>
    /// Keeps the patch and its id for reuse. Moving the generation on stops a running build from
    /// showing the effect again.
    /// </summary>
    public void TryHideEffect()
    {
        _effect.SetActive(false);
        IsUsing = false;
        CurTime = 0;
        _generation++;
    }

    internal void DestroyTextures()
    {
        EngineObject.Destroy(_selectedFogTexture);
        EngineObject.Destroy(_uiTexture);
        EngineObject.Destroy(_uiTexture2);
        _selectedFogTexture = _uiTexture = _uiTexture2 = null;
    }
}
