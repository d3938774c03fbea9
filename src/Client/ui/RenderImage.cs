/*
 * Draws a small 3D stage into a texture that a UI image displays in place of its holder's content.
 * The constructor sets up the image, loads the camera template and hooks the stage events;
 * entering the stage creates the texture and starts a timer that calls Render. Models hang under
 * ModelRoot and are owned from then on, while SetBackground fits a quad behind them using UV
 * corners from GetImageUvRect. Colour fades work on the image's material and run as coroutines on
 * the stage object. Dispose must be called at the end, because the stage outlives scene changes.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Services.ResourceService.Api;
using Ostrel.Util;
using Platform;
using Platform.UI;
using Ostrel.Services.UserInterfaceService;
using ResourceFacade = Ostrel.Services.ResourceService.Api.Facade.ResourceSystem;

namespace Util;

/// <summary>
/// A live 3D model inside a UI screen: the holder shows a UI image whose texture is a render
/// texture; a camera template's small stage is rendered into it by hand at <see cref="Fps"/> while
/// the image is on stage. The stage lives on the hide layer except during each render.
/// </summary>
public sealed class RenderImage
{
    public const string DefaultCameraPath = "EffectUI/RenderTexture/RenderImageCamera";
    public const string FullScreenShader = "Game/FullScreen";

    public Transform? ModelRoot { get; private set; }
    private Camera? _camera;
    private GGraph? _holder;
    private Image? _image;
    private Transform? _root;
    private Transform? _background;
    private Transform? _model;
    private RenderTexture? _renderTexture;
    private readonly int _width, _height;
    private readonly bool _cacheTexture;
    private readonly int _renderLayer, _hideLayer;
    /// <summary>
    /// Null until Mute is first assigned, so that even a first assignment of false differs from it
    /// and goes through the setter.
    /// </summary>
    private bool? _mute;
    private int _fps;
    private RenderImageStage? _stage;
    /// <summary>
    /// Kept in a field because Timers must get the same delegate in Remove as in Add.
    /// </summary>
    private readonly Action<object?> _tick;

    public GameObject? RootObj { get; private set; }

    /// <summary>The render texture, once the image has been on stage.</summary>
    public RenderTexture? Texture => _renderTexture;
    public Image? DisplayImage => _image;

    public static RenderImage Create(GGraph holder) => new(holder, null, null, 0, 10, 1f);

    public static RenderImage Create(GGraph holder, string? matPath, string? cameraPath, string renderLayer, string hideLayer, float quality) =>
        new(holder, matPath, cameraPath, LayerMask.NameToLayer(renderLayer), LayerMask.NameToLayer(hideLayer), quality);

    public static RenderImage Create(GGraph holder, string? matPath, string? cameraPath, int renderLayer, int hideLayer, float quality) =>
        new(holder, matPath, cameraPath, renderLayer, hideLayer, quality);

    private RenderImage(GGraph holder, string? matPath, string? cameraPath, int renderLayer, int hideLayer, float quality)
    {
        _tick = _ => Render();
        _fps = 16;
        OstrelLogger.Log(string.Format(" 当前操作渲染RenderImage {0}  {1} {2} , {3} {4}", renderLayer, hideLayer, matPath, cameraPath, quality), true);
        _renderLayer = renderLayer;
        _hideLayer = hideLayer;
        // A holder smaller than a pixel still gets a one-pixel texture.
        _width = Math.Max(1, (int)(holder.width * quality));
        // Quality scales the texture alone: a 200 by 100 holder at quality 0.5 gets 100 by 50
        // pixels, while the image keeps the holder's size.
        _height = Math.Max(1, (int)(holder.height * quality));
        _cacheTexture = true;
        _holder = holder;
        _image = new Image { pivot = new Vector2(holder.pivotX, holder.pivotY), size = new Vector2(holder.width, holder.height) };
        holder.SetNativeObject(_image);

        var resources = Resources;
        if (!string.IsNullOrEmpty(matPath) && resources != null)
        {
            var (bundle, asset) = SplitPath(matPath);
            resources.LoadObjectFromBundle(bundle, asset, obj =>
            {
                // The material is copied, so a fade on this image does not recolour the loaded
                // asset. The image is checked because Dispose sets it to null.
                if (obj is Material m && _image != null) _image.material = new Material(m);
            }, true);
        }

        GameObject? template = null;
        var (camBundle, camAsset) = SplitPath(string.IsNullOrEmpty(cameraPath) ? DefaultCameraPath : cameraPath);
        // The template is read right after this call, so the code relies on the callback having
        // run before the call returns.
        resources?.LoadObjectFromBundle(camBundle, camAsset, obj => template = obj as GameObject, true);
        if (template == null)
        {
            OstrelLogger.LogError("RenderImage: no camera template " + (cameraPath ?? DefaultCameraPath));
            // Leaving here means the stage events are not hooked, so no texture is created and
            // Render has nothing to do.
            return;
        }
        RootObj = EngineObject.Instantiate(template);
        EngineObject.DontDestroyOnLoad(RootObj);

        _camera = RootObj.GetComponentInChildren<Camera>(true);
        if (_camera != null)
        {
            // The camera sees the render layer alone, and being disabled it draws just when Render
            // calls it.
            _camera.cullingMask = 1 << (_renderLayer % 32);
            _camera.Enabled = false;
        }
        _root = RootObj.Transform.Find("RenderImage");
        if (_root != null)
        {
            _stage = _root.GameObject.AddComponent<RenderImageStage>();
            SetLayer(_root.GameObject, _hideLayer);
            ModelRoot = RootObj.Transform.Find("RenderImage/model_root");
            _background = RootObj.Transform.Find("RenderImage/background");
            ModelRoot?.SetParent(_root, false);
            _background?.SetParent(_root, false);
        }
        _image.onAddedToStage.Add(OnAddedToStage);
        _image.onRemovedFromStage.Add(OnRemovedFromStage);
        // The image went onto the holder before the handlers were added, so it may already be on
        // stage with its event past; the handler is then called by hand.
        if (_image.stage) OnAddedToStage();
        else _camera?.GameObject.SetActive(false);
    }

    /// <summary>The UI service's resource service, else the container's.</summary>
    private static IResourceSystem? Resources => UserInterfaceSystem.Installed?.ResourceSystem ?? ResourceFacade.That;

    /// <summary>
    /// Splits at the last slash: "EffectUI/RenderTexture/RenderImageCamera" gives the bundle
    /// "EffectUI/RenderTexture" and the asset "RenderImageCamera". Without a slash the bundle is
    /// empty.
    /// </summary>
    private static (string Bundle, string Asset) SplitPath(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? ("", path) : (path[..slash], path[(slash + 1)..]);
    }

    /// <summary>Moves the hierarchy to a layer; its lights see only that layer's name mask.</summary>
    private static void SetLayer(GameObject go, int layer) => SetLayer(go, layer, MaskOf(layer));

    /// <summary>
    /// A named layer 10 gives 1 &lt;&lt; 10 = 1024. A layer without a name gives 0, so the stage's
    /// lights then light nothing.
    /// </summary>
    private static int MaskOf(int layer)
    {
        var name = LayerMask.LayerToName(layer);
        return string.IsNullOrEmpty(name) ? 0 : 1 << LayerMask.NameToLayer(name);
    }

    /// <summary>
    /// Walks the transforms themselves, so inactive children move too. The light mask is worked out
    /// once by the caller and handed down.
    /// </summary>
    private static void SetLayer(GameObject go, int layer, int lightMask)
    {
        go.Layer = layer;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Light light) light.cullingMask = lightMask;
        for (int i = 0; i < go.Transform.ChildCount; i++) SetLayer(go.Transform.GetChild(i).GameObject, layer, lightMask);
    }

    public int Fps
    {
        get => _fps;
        set
        {
            _fps = value;
            StopTimer();
            if (value > 0) StartTimer();
        }
    }

    public bool Mute
    {
        get => _mute ?? false;
        set
        {
            if (_mute == value) return;
            _mute = value;
            StopTimer();
            // One render on the change itself leaves an up-to-date still picture when muting, and
            // shows the current state at once when unmuting.
            Render();
            if (!value) StartTimer();
        }
    }

    private void StartTimer()
    {
        // Removing first keeps a single registration however often this is called. The interval is
        // 1 / fps, so 16 gives 0.0625 seconds; a rate of 0 or less starts nothing.
        Timers.inst.Remove(_tick);
        if (_fps > 0) Timers.inst.Add(1f / _fps, 0, _tick);
    }

    private void StopTimer() => Timers.inst.Remove(_tick);

    private void OnAddedToStage()
    {
        // The texture has to exist before the Render call below, which returns at once without
        // one.
        if (_renderTexture == null) CreateTexture();
        StartTimer();
        _camera?.GameObject.SetActive(true);
        Render();
    }

    private void OnRemovedFromStage()
    {
        // The constructor sets this flag to true, so the texture survives leaving the stage and is
        // reused on the next entry.
        if (!_cacheTexture) DestroyTexture();
        StopTimer();
        if (EngineObject.IsAlive(_camera)) _camera!.GameObject.SetActive(false);
    }

    private void CreateTexture()
    {
        _renderTexture = new RenderTexture(_width, _height, 24) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp, Name = "RenderImage" };
        if (_image != null) _image.texture = new NTexture(_renderTexture);
    }

    private void DestroyTexture()
    {
        if (_renderTexture != null) EngineObject.Destroy(_renderTexture);
        _renderTexture = null;
        if (_image != null) _image.texture = null;
    }

    /// <summary>Renders the stage once into the texture; nothing without a live camera or a texture.</summary>
    public void Render()
    {
        if (!EngineObject.IsAlive(_camera) || _renderTexture == null || _root == null) return;
        // The stage must be on the camera's layer while it draws and goes back to the hide layer
        // afterwards, which keeps it out of cameras that do not include the render layer.
        SetLayer(_root.GameObject, _renderLayer);
        _camera!.targetTexture = _renderTexture;
        // GL.Clear works on the active texture, so ours is made active for the draw and the
        // previous one is put back for whoever was using it. Clearing to a transparent colour lets
        // the UI behind show around the model.
        var previous = RenderTexture.active;
        RenderTexture.active = _renderTexture;
        GL.Clear(true, true, Color.Clear);
        _camera.Render();
        RenderTexture.active = previous;
        SetLayer(_root.GameObject, _hideLayer);
    }

    /// <summary>
    /// Takes ownership: the model is destroyed by the next load, by UnloadModel or with the stage.
    /// Without a ModelRoot it is not taken over and stays with the caller.
    /// </summary>
    public void LoadModel(Transform model)
    {
        UnloadModel();
        if (ModelRoot == null) return;
        model.SetParent(ModelRoot, false);
        _model = model;
    }

    public void LoadModel(string bundleName, string assetName)
    {
        // The old model goes first, so a failed load leaves the stage empty.
        UnloadModel();
        GameObject? template = null;
        Resources?.LoadObjectFromBundle(bundleName, assetName, obj => template = obj as GameObject, true);
        if (template == null || ModelRoot == null) return;
        var go = EngineObject.Instantiate(template);
        go.Transform.SetParent(ModelRoot, false);
        _model = go.Transform;
    }

    public void UnloadModel()
    {
        if (_model != null && EngineObject.IsAlive(_model)) EngineObject.Destroy(_model.GameObject);
        _model = null;
    }

    public Transform? Model => _model;

    public void FadeToColor(string key, Color color, float duration)
    {
        if (_stage == null) return;
        // One fade runs at a time. A new one starts from the colour the material has at that
        // moment, so interrupting a fade on the same key causes no jump.
        _stage.StopAllCoroutines();
        // Without a material there is nothing to fade.
        if (_image?.material == null || !_stage.GameObject.ActiveInHierarchy) return;
        _stage.StartCoroutine(Fade(_image.material, Shader.PropertyToID(key), color, duration));
    }

    // Stateless: one instance serves every frame of every fade.
    private static readonly WaitForEndOfFrame EndOfFrame = new();

    private static IEnumerator Fade(Material material, int id, Color to, float duration)
    {
        var from = material.GetColor(id);
        float t = 0;
        while (t < duration)
        {
            t += Time.DeltaTime;
            // The clamp makes the last step land exactly on the target: with a duration of 0.05
            // and frames of 0.02 the fractions are 0.4, 0.8 and 1. A duration of 0 or less never
            // enters the loop and leaves the colour unchanged.
            material.SetColor(id, Color.Lerp(from, to, Math.Min(1f, t / duration)));
            yield return EndOfFrame;
        }
    }

    /// <summary>Builds the background quad that shows the part of <paramref name="image1"/> (and <paramref name="image2"/>) under the holder.</summary>
    public void SetBackground(GImage image1, GImage? image2)
    {
        if (_background == null || _holder == null || _camera == null) return;
        var p = _background.LocalPosition;
        // The far clip plane is the greatest depth the camera draws, so the quad lies behind the
        // model.
        _background.LocalPosition = new Vector3(p.X, p.Y, _camera.farClipPlane);
        var local = new Rect(0, 0, _holder.width, _holder.height);
        var uv1 = new Vector2[4];
        // The holder's rectangle is converted into the image's own space, which finds the part of
        // the image that lies under the holder.
        var r = GetImageUvRect(image1, _holder.TransformRect(local, image1), uv1);
        Vector2[]? uv2 = null;
        if (image2 != null)
        {
            uv2 = new Vector2[4];
            GetImageUvRect(image2, _holder.TransformRect(local, image2), uv2);
        }
        // An empty clip leaves nothing to show.
        if (r.Width <= 0 || r.Height <= 0) return;
        var vertices = new Vector3[4];
        // Stretches the visible UV part over -1 to 1 on both axes. With an unrotated texture, a
        // part from 0.25 to 0.75 has its left edge at (0.25 - 0.25) / 0.5 * 2 - 1 = -1 and its
        // right edge at 1.
        for (int i = 0; i < 4; i++)
            vertices[i] = new Vector3((uv1[i].X - r.X) / r.Width * 2 - 1, (uv1[i].Y - r.Y) / r.Height * 2 - 1, 0);
        var mesh = new Mesh("RenderImageBackground") { Vertices = vertices, UV = uv1, Colors32 = new[] { new Color32(255, 255, 255), new Color32(255, 255, 255), new Color32(255, 255, 255), new Color32(255, 255, 255) } };
        if (uv2 != null) mesh.UV2 = uv2;
        mesh.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
        var go = _background.GameObject;
        var filter = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
        var renderer = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        filter.sharedMesh = mesh;
        renderer.shadowCastingMode = ShadowCastingMode.Off;
        renderer.receiveShadows = false;
        var mat = new Material(Shader.Find(FullScreenShader)) { MainTexture = image1.texture?.nativeTexture };
        if (image2 != null) mat.SetTexture("_Tex2", image2.texture?.nativeTexture);
        renderer.SharedMaterial = mat;
    }

    /// <summary>The UV rectangle of the part of an image under a rectangle of its space; fills the four corners.</summary>
    public static Rect GetImageUvRect(GImage image, Rect localRect, Vector2[] uv)
    {
        float iw = image.width, ih = image.height;
        float left = Math.Clamp(localRect.X, 0, iw), right = Math.Clamp(localRect.XMax, 0, iw);
        float top = Math.Clamp(localRect.Y, 0, ih), bottom = Math.Clamp(localRect.YMax, 0, ih);
        var tex = image.texture;
        var baseUv = tex?.uvRect ?? new Rect(0, 0, 1, 1);
        float fx0, fx1, fy0, fy1;
        Rect area = baseUv;
        if (image.scale9Grid is { } g && tex != null)
        {
            float W = tex.width, H = tex.height;
            // The grid counts y from the top and UVs from the bottom, hence H - YMax: a grid
            // ending at 80 in a texture 100 high starts at 0.2 of the UV height.
            area = new Rect(baseUv.X + baseUv.Width * g.X / W, baseUv.Y + baseUv.Height * (H - g.YMax) / H,
                baseUv.Width * g.Width / W, baseUv.Height * g.Height / H);
            float sw = iw - (W - g.Width), sh = ih - (H - g.Height);
            // A zero stretch leaves no centre to show.
            if (sw <= 0 || sh <= 0) { Array.Clear(uv); return new Rect(0, 0, 0, 0); }
            // The borders keep their texture size and just the centre stretches. With a texture
            // 100 wide, a grid from 20 to 80 and an image 200 wide, sw is 200 - 40 = 160; a left
            // edge at 60 gives (60 - 20) / 160 = 0.25 of the centre.
            fx0 = (left - g.X) / sw;
            fx1 = (right - g.X) / sw;
            fy0 = (ih - bottom - (H - g.YMax)) / sh;
            fy1 = (ih - top - g.Y) / sh;
        }
        else
        {
            if (iw <= 0 || ih <= 0) { Array.Clear(uv); return new Rect(0, 0, 0, 0); }
            fx0 = left / iw;
            fx1 = right / iw;
            // Image y runs down and UV y runs up, so bottom and top swap. In an image 100 high,
            // the strip from 0 to 25 becomes 0.75 to 1.
            fy0 = (ih - bottom) / ih;
            fy1 = (ih - top) / ih;
        }
        float xMin = area.X + area.Width * Math.Clamp(fx0, 0, 1), xMax = area.X + area.Width * Math.Clamp(fx1, 0, 1);
        float yMin = area.Y + area.Height * Math.Clamp(fy0, 0, 1), yMax = area.Y + area.Height * Math.Clamp(fy1, 0, 1);
        uv[0] = new Vector2(xMin, yMin);
        uv[1] = new Vector2(xMin, yMax);
        uv[2] = new Vector2(xMax, yMax);
        uv[3] = new Vector2(xMax, yMin);
        if (tex is { rotated: true }) NTexture.RotateUV(uv, baseUv);
        return new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
    }

    /// <summary>
    /// Destroying the root takes the camera, the stage and any model under it along. The texture
    /// goes while the image is still held, because DestroyTexture also clears the image's reference
    /// to it. With the camera and texture gone, a later Render call returns at once.
    /// </summary>
    public void Dispose()
    {
        if (RootObj != null) EngineObject.Destroy(RootObj);
        RootObj = null;
        DestroyTexture();
        _holder?.SetNativeObject(null);
        _image?.Dispose();
        _image = null;
        _camera = null;
    }
}

/// <summary>The routine host on a preview's stage (colour fades run here).</summary>
public sealed class RenderImageStage : MonoBehaviour { }
