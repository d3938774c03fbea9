/*
 * Puts baked lighting data back onto meshes, renderers and lights at run time. The two components
 * are independent but follow one pattern: each applies its serialized data once at creation and
 * again after a scene load, listening to SceneLoaded only while enabled. Both expect to be run
 * repeatedly: LightMapUV2Saver leaves a mesh alone once it has the channel, and
 * TemplateLightMapData looks its maps up in the scene's list before adding them.
 */
using System.Numerics;
using Platform;

namespace Util;

/// <summary>Restores a saved second UV channel on the shared mesh when the mesh lacks one (after creation and every scene load).</summary>
public sealed class LightMapUV2Saver : MonoBehaviour
{
    public Vector2[] uv2 = Array.Empty<Vector2>();

    protected override void Awake() => Restore();

    protected override void OnEnable() => SceneManager.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene) => Restore();

    private void Restore()
    {
        var mesh = GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh == null) return;
        if (mesh.UV2 == null || mesh.UV2.Length == 0)
        {
            // A UV channel needs one entry per vertex, so an array saved for a different vertex
            // count is refused. The write goes to the shared mesh, so other objects using that
            // mesh gain the channel too.
            if (uv2.Length == mesh.VertexCount) mesh.UV2 = uv2;
            else Debug.LogWarning($"{Name}: the saved second UV channel has {uv2.Length} entries for {mesh.VertexCount} vertices.");
        }
    }
}

/// <summary>Re-attaches the baked light maps saved with a template to the objects instantiated from it.</summary>
public sealed class TemplateLightMapData : MonoBehaviour
{
    [Serializable]
    public struct RendererInfo
    {
        public Renderer renderer;
        /// <summary>
        /// Index into m_Lightmaps, not into the scene's list; Apply translates it.
        /// </summary>
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale;
    }

    [Serializable]
    public struct LightInfo
    {
        public Light light;
        public int lightmapBaketype;
        public int mixedLightingMode;
    }

    [SerializeField] private RendererInfo[]? m_RendererInfo;
    [SerializeField] private Texture2D?[]? m_Lightmaps;
    [SerializeField] private Texture2D?[]? m_LightmapsDir;
    [SerializeField] private Texture2D?[]? m_ShadowMasks;
    [SerializeField] private LightInfo[]? m_LightInfo;

    protected override void Start() => Apply();

    protected override void OnEnable() => SceneManager.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene) => Apply();

    internal void Apply()
    {
        if (m_RendererInfo == null || m_RendererInfo.Length == 0) return;
        var settings = RenderSettings.Current;
        var existing = settings.Lightmaps;
        var maps = m_Lightmaps ?? Array.Empty<Texture2D?>();
        // The direction and mask arrays run parallel to the colour maps; one whose length differs
        // is ignored as a whole.
        bool withDirs = m_LightmapsDir != null && m_LightmapsDir.Length == maps.Length;
        bool withMasks = m_ShadowMasks != null && m_ShadowMasks.Length == maps.Length;
        int total = existing.Length;
        var added = new List<LightmapData>();
        var index = new int[maps.Length];
        // Translates saved indices to scene indices, matching by colour texture. With scene maps
        // A, B and saved maps B, C, B is found at 1 and C is appended at 2, so index is [1, 2] and
        // the combined list is A, B, C.
        for (int i = 0; i < maps.Length; i++)
        {
            int found = -1;
            for (int j = 0; j < existing.Length; j++)
                if (existing[j].lightmapColor == maps[i]) found = j;
            if (found >= 0)
            {
                index[i] = found;
                continue;
            }
            index[i] = total++;
            added.Add(new LightmapData
            {
                lightmapColor = maps[i],
                lightmapDir = withDirs ? m_LightmapsDir![i] : null,
                shadowMask = withMasks ? m_ShadowMasks![i] : null,
            });
        }

        var combined = new LightmapData[existing.Length + added.Count];
        existing.CopyTo(combined, 0);
        added.CopyTo(combined, existing.Length);
        // Directional mode needs a direction map for each saved light map; a single null entry
        // selects NonDirectional.
        settings.LightmapsMode = withDirs && Array.TrueForAll(m_LightmapsDir!, static d => d != null) ? LightmapsMode.CombinedDirectional : LightmapsMode.NonDirectional;

        foreach (var info in m_RendererInfo)
        {
            if (info.renderer == null) continue;
            // The cast turns a negative index into a huge one, so one comparison checks both ends
            // of the range.
            if ((uint)info.lightmapIndex < (uint)index.Length) info.renderer.lightmapIndex = index[info.lightmapIndex];
            else Debug.LogError($"{Name}: light-map index {info.lightmapIndex} is outside the {index.Length} saved light maps.");
            info.renderer.lightmapScaleOffset = info.lightmapOffsetScale;
            foreach (var m in info.renderer.sharedMaterials)
                if (m != null) m.Shader = Shader.Find(m.Shader.Name);
        }

        if (m_LightInfo != null)
        {
            foreach (var li in m_LightInfo)
            {
                if (li.light == null || !EngineObject.IsAlive(li.light)) continue;
                li.light.bakingOutput = new LightBakingOutput
                {
                    isBaked = true,
                    lightmapBakeType = (LightmapBakeType)li.lightmapBaketype,
                    mixedLightingMode = li.mixedLightingMode,
                    probeOcclusionLightIndex = 0,
                    occlusionMaskChannel = 0,
                };
            }
        }
        settings.Lightmaps = combined;
    }
}
