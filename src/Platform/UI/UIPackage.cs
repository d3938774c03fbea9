using System.Numerics;
using System.Text.Json;

namespace Platform.UI;

/// <summary>
/// The type decides which part of a PackageItem is filled: an Image uses texture and scale9Grid, a
/// Component uses Description.
/// </summary>
public enum PackageItemType
{
    Image,
    Component,
}

/// <summary>One item of a package: an image (a region of an atlas) or a component description.</summary>
public sealed class PackageItem
{
    internal PackageItem(UIPackage owner, string name, PackageItemType type)
    {
        this.owner = owner;
        this.name = name;
        this.type = type;
    }

    public UIPackage owner { get; }
    public string name { get; }
    public PackageItemType type { get; }
    /// <summary>
    /// Null for a component, and also for an image whose atlas could not be loaded; such an image
    /// stays in the package and is created with size 0 by 0.
    /// </summary>
    public NTexture? texture { get; internal set; }
    public Rect? scale9Grid { get; internal set; }
    /// <summary>
    /// A view into the package's JsonDocument, not a copy: reading it after the package has been
    /// removed throws ObjectDisposedException. Image items leave it at its default.
    /// </summary>
    internal JsonElement Description { get; set; }
    public string url => UIPackage.URL_PREFIX + owner.name + "/" + name;
}

/// <summary>
/// A UI package: images in atlases and component descriptions, read from a JSON description
/// ("&lt;name&gt;_ui.json") in a bundle or in a folder. Item URLs are "ui://package/item".
/// </summary>
public sealed class UIPackage
{
    public const string URL_PREFIX = "ui://";
    public const string DescriptionSuffix = "_ui";

    /// <summary>
    /// Images and components share this one case-sensitive table. A repeated name replaces the
    /// earlier entry, and since components are read after images, a component wins over an image of
    /// the same name.
    /// </summary>
    private readonly Dictionary<string, PackageItem> _items = new(StringComparer.Ordinal);
    /// <summary>
    /// Owned by the package and disposed only on removal, because every component item's
    /// Description reads from it.
    /// </summary>
    private JsonDocument? _doc;

    private UIPackage(string name, string assetPath)
    {
        this.name = name;
        this.assetPath = assetPath;
    }

    public string name { get; }
    /// <summary>The bundle's name or the folder path the package came from.</summary>
    public string assetPath { get; }
    public IReadOnlyCollection<PackageItem> Items => _items.Values;

    /// <summary>
    /// The registry belongs to the runtime of the current engine, so a new engine starts without
    /// packages and they have to be added again.
    /// </summary>
    public static IReadOnlyList<UIPackage> GetPackages() => UIRuntime.Current.Packages.All;
    public static UIPackage? GetByName(string name) => UIRuntime.Current.Packages.ByName(name);

    /// <summary>Adds the package held in a bundle; the same bundle again gives the package it added.</summary>
    public static UIPackage? AddPackage(AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var reg = UIRuntime.Current.Packages;
        if (reg.ByPath(bundle.Name) is { } known) return known;
        // Takes the first asset whose file name without extension ends in "_ui" in any letter
        // case, so "assets/common_ui.json" matches through "common_ui".
        var descName = Array.Find(bundle.GetAllAssetNames(), n => Path.GetFileNameWithoutExtension(n).EndsWith(DescriptionSuffix, StringComparison.OrdinalIgnoreCase));
        var desc = descName == null ? null : bundle.LoadAsset<TextAsset>(descName);
        if (desc == null)
        {
            Debug.LogError($"The bundle '{bundle.Name}' holds no UI package description (an asset named *{DescriptionSuffix}).");
            return null;
        }
        return Read(desc.Text, bundle.Name, atlas => bundle.LoadAsset<Texture2D>(atlas));
    }

    /// <summary>Adds the package at a folder path (the description is path + "_ui.json", relative to the data folder).</summary>
    public static UIPackage? AddPackage(string assetPath)
    {
        var reg = UIRuntime.Current.Packages;
        if (reg.ByPath(assetPath) is { } known) return known;
        // With assetPath "UI/Common" this gives "UI/Common_ui.json" below the data folder. The
        // suffix belongs to the file name only; the package is registered under the bare
        // "UI/Common".
        string file = Path.Combine(Application.DataPath, assetPath + DescriptionSuffix + ".json");
        if (!File.Exists(file))
        {
            Debug.LogError($"No UI package at '{assetPath}' ({file} does not exist).");
            return null;
        }
        string dir = Path.GetDirectoryName(file)!;
        return Read(File.ReadAllText(file), assetPath, atlas =>
        {
            // Atlases are looked for beside the description: atlas "main" of package path
            // "UI/Common" is "UI/main.png". A missing file gives null, which Read reports for each
            // image that uses it.
            var png = Path.Combine(dir, atlas + ".png");
            return File.Exists(png) ? Texture2D.FromImage(File.ReadAllBytes(png), png) : null;
        });
    }

    /// <summary>Removes a package by its name or the path it was added from.</summary>
    public static void RemovePackage(string nameOrPath)
    {
        var reg = UIRuntime.Current.Packages;
        // A name match wins over a path match, so a string that is one package's name and
        // another's path removes the first.
        var p = reg.ByName(nameOrPath) ?? reg.ByPath(nameOrPath);
        if (p == null) throw new ArgumentException($"No UI package '{nameOrPath}'.", nameof(nameOrPath));
        reg.Remove(p);
        // From here on the package's components can't be created any more, even through a
        // PackageItem that a caller still holds.
        p._doc?.Dispose();
    }

    public static void RemoveAllPackages()
    {
        var reg = UIRuntime.Current.Packages;
        // All exposes the live list, so the loop runs over a copy; removing from the list while
        // enumerating it would throw.
        foreach (var p in reg.All.ToArray()) { reg.Remove(p); p._doc?.Dispose(); }
    }

    /// <summary>
    /// An unknown package makes the left side null, and null == true is false, so a missing package
    /// and a missing item both give null.
    /// </summary>
    public static string? GetItemURL(string pkgName, string resName) =>
        GetByName(pkgName)?._items.TryGetValue(resName, out var item) == true ? item.url : null;

    public static PackageItem? GetItemByURL(string? url)
    {
        if (url == null || !url.StartsWith(URL_PREFIX, StringComparison.Ordinal)) return null;
        int slash = url.IndexOf('/', URL_PREFIX.Length);
        if (slash < 0) return null;
        // Looked up by spans of the address: text with inline images resolves them every frame.
        var pkg = UIRuntime.Current.Packages.ByName(url.AsSpan(URL_PREFIX.Length, slash - URL_PREFIX.Length));
        // The span lookup works because the table uses StringComparer.Ordinal, which supports
        // spans; a comparer without that support would make GetAlternateLookup throw.
        return pkg != null && pkg._items.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(url.AsSpan(slash + 1), out var item) ? item : null;
    }

    /// <summary>A new object of a package item; an unknown package or item is an error the caller sees.</summary>
    public static GObject CreateObject(string pkgName, string resName)
    {
        var pkg = GetByName(pkgName) ?? throw new ArgumentException($"No UI package '{pkgName}'.", nameof(pkgName));
        if (!pkg._items.TryGetValue(resName, out var item)) throw new ArgumentException($"The UI package '{pkgName}' has no item '{resName}'.", nameof(resName));
        return pkg.Create(item);
    }

    /// <summary>
    /// Unlike CreateObject, an address that resolves to nothing gives null instead of an exception.
    /// GList relies on this and stops filling itself when an item can't be made.
    /// </summary>
    public static GObject? CreateObjectFromURL(string url)
    {
        var item = GetItemByURL(url);
        return item == null ? null : item.owner.Create(item);
    }

    public PackageItem? GetItem(string itemName) => _items.GetValueOrDefault(itemName);

    /// <summary>
    /// Returns null after logging when the text is not JSON or has no name. The package is
    /// registered as the last step, so lookups can't find it half filled.
    /// </summary>
    private static UIPackage? Read(string json, string assetPath, Func<string, Texture2D?> atlasLoader)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Debug.LogError($"The UI package description of '{assetPath}' is not valid JSON: {e.Message}");
            return null;
        }
        var root = doc.RootElement;
        // Str gives null for a root that is not an object, so a description such as "[]" is
        // rejected here, before TryGetProperty would throw on it.
        var name = Str(root, "name");
        if (string.IsNullOrEmpty(name))
        {
            Debug.LogError($"The UI package description of '{assetPath}' has no name.");
            doc.Dispose();
            return null;
        }
        var reg = UIRuntime.Current.Packages;
        // Names are unique in the registry. A second description with a known name is dropped and
        // the first package returned, still under its own assetPath, so adding the second path
        // again reads its file again.
        if (reg.ByName(name) is { } same) { doc.Dispose(); return same; }
        var pkg = new UIPackage(name, assetPath) { _doc = doc };
        var atlases = new Dictionary<string, Texture2D?>(StringComparer.Ordinal);
        if (root.TryGetProperty("images", out var images))
            foreach (var im in images.EnumerateArray())
            {
                var itemName = Str(im, "name") ?? "";
                var atlasName = Str(im, "atlas") ?? "";
                // Each atlas is loaded once and shared by its images. A failed load is remembered
                // as null too, so it isn't tried again for the next image.
                if (!atlases.TryGetValue(atlasName, out var atlas)) atlases[atlasName] = atlas = atlasLoader(atlasName);
                var item = new PackageItem(pkg, itemName, PackageItemType.Image);
                if (atlas != null)
                {
                    var r = RectOf(im, "rect") ?? new Rect(0, 0, atlas.Width, atlas.Height);
                    item.texture = new NTexture(atlas, r, im.TryGetProperty("rotated", out var rot) && rot.ValueKind == JsonValueKind.True);
                }
                else Debug.LogError($"UI package '{name}': the atlas '{atlasName}' of image '{itemName}' was not found.");
                item.scale9Grid = RectOf(im, "scale9");
                pkg._items[itemName] = item;
            }
        if (root.TryGetProperty("components", out var coms))
            foreach (var c in coms.EnumerateArray())
            {
                var itemName = Str(c, "name") ?? "";
                // Only the JSON node is stored. Children are resolved when the component is
                // created, so components may refer to others listed later in the file.
                pkg._items[itemName] = new PackageItem(pkg, itemName, PackageItemType.Component) { Description = c };
            }
        reg.Add(pkg);
        return pkg;
    }

    private GObject Create(PackageItem item)
    {
        if (item.type == PackageItemType.Image)
            return new GImage { name = item.name, texture = item.texture, scale9Grid = item.scale9Grid, packageItem = item, width = item.texture?.width ?? 0, height = item.texture?.height ?? 0 };
        var d = item.Description;
        // The description's own "type" selects the class, case-sensitively; a missing or unknown
        // type gives a plain component.
        GComponent com = Str(d, "type") switch { "button" => new GButton(), "combobox" => new GComboBox(), _ => new GComponent() };
        com.name = item.name;
        com.packageItem = item;
        Build(com, d);
        if (com is GButton b)
        {
            if (Str(d, "mode") is { } mode && Enum.TryParse<ButtonMode>(mode, true, out var m)) b.mode = m;
            // Has to follow Build: SetState looks up the controller named "button", which exists
            // only once Build has added it.
            b.SyncState();
        }
        return com;
    }

    private void Build(GComponent com, JsonElement d)
    {
        com.SetSize(Num(d, "width", 0), Num(d, "height", 0));
        if (d.TryGetProperty("pivot", out var pv) && pv.ValueKind == JsonValueKind.Array && pv.GetArrayLength() == 2)
            com.SetPivot(pv[0].GetSingle(), pv[1].GetSingle());
        // Without the key the object's own default stays, which keeps a GButton opaque because its
        // constructor sets that.
        if (d.TryGetProperty("opaque", out var op)) com.opaque = op.ValueKind == JsonValueKind.True;
        if (d.TryGetProperty("controllers", out var ctrls))
            foreach (var c in ctrls.EnumerateArray())
            {
                var pages = c.TryGetProperty("pages", out var p) ? p.EnumerateArray().Select(x => x.GetString() ?? "") : null;
                var ctrl = new Controller(Str(c, "name") ?? "", pages);
                com.AddController(ctrl);
                ctrl.selectedIndex = (int)Num(c, "selected", 0);
            }
        // A child that CreateChild could not make is left out, so the later children move down one
        // index.
        if (d.TryGetProperty("children", out var children))
            foreach (var ch in children.EnumerateArray())
                if (CreateChild(ch) is { } child) com.AddChild(child);
        // Gears refer to controllers by name, so they are applied only when both the controllers
        // and the children are in place.
        com.ApplyGears();
    }

    /// <summary>
    /// Works in two stages: the type creates the object, then the shared properties are set on it,
    /// with extras chosen by the object's actual class. An unknown type or source is logged and
    /// gives null, and the parent is built without that child.
    /// </summary>
    private GObject? CreateChild(JsonElement c)
    {
        string type = Str(c, "type") ?? "";
        GObject o;
        switch (type)
        {
            case "graph":
            {
                var g = new GGraph();
                var fill = Color.TryParseHtml(Str(c, "color"), out var col) ? col : Color.White;
                float w = Num(c, "width", 0), h = Num(c, "height", 0);
                if (c.TryGetProperty("points", out var pts))
                {
                    var list = new List<Vector2>();
                    var arr = pts.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                    // Points are a flat list of x, y pairs, and an odd last number is ignored: [0,
                    // 0, 10, 0, 5] gives (0, 0) and (10, 0).
                    for (int i = 0; i + 1 < arr.Length; i += 2) list.Add(new Vector2(arr[i], arr[i + 1]));
                    g.DrawPolygon(w, h, list, fill);
                }
                else g.DrawRect(w, h, fill);
                o = g;
                break;
            }
            case "image":
            {
                var src = Str(c, "src") ?? "";
                if (!_items.TryGetValue(src, out var item) || item.type != PackageItemType.Image) { Debug.LogError($"UI package '{name}': no image '{src}'."); return null; }
                o = Create(item);
                break;
            }
            case "loader":
            {
                // Made through the factory so that a class set with SetLoaderExtension is used in
                // packages too.
                var l = UIObjectFactory.NewLoader();
                l.autoSize = c.TryGetProperty("autoSize", out var a) && a.ValueKind == JsonValueKind.True;
                o = l;
                break;
            }
            case "text": case "richtext": case "input":
            {
                GTextField t = type == "text" ? new GTextField() : type == "richtext" ? new GRichTextField() : new GTextInput();
                // Rich text and input fields fall back to no automatic sizing when the value is
                // missing or unknown, while plain text keeps the default of GTextField.
                if (Str(c, "autoSize") is { } asz && Enum.TryParse<AutoSizeType>(asz, true, out var mode)) t.autoSize = mode;
                else if (type != "text") t.autoSize = AutoSizeType.None;
                var f = new TextFormat { font = Str(c, "font") ?? "", size = (int)Num(c, "fontSize", 12), bold = c.TryGetProperty("bold", out var b) && b.ValueKind == JsonValueKind.True };
                if (Color.TryParseHtml(Str(c, "color"), out var tc)) f.color = tc;
                t.textFormat = f;
                t.singleLine = c.TryGetProperty("singleLine", out var sl) && sl.ValueKind == JsonValueKind.True;
                o = t;
                break;
            }
            case "list":
            {
                var l = new GList { defaultItem = Str(c, "item") ?? "", lineGap = Num(c, "lineGap", 0) };
                // Has to come before numItems is set further down, because that setter fills the
                // list differently for virtual lists.
                if (c.TryGetProperty("virtual", out var v) && v.ValueKind == JsonValueKind.True) l.SetVirtual();
                if (Str(c, "selectionMode") is { } sm && Enum.TryParse<ListSelectionMode>(sm, true, out var mode)) l.selectionMode = mode;
                o = l;
                break;
            }
            // The three types are treated alike: the class comes from the "type" of the component
            // that "src" names in this package, not from the child's own type.
            case "component": case "button": case "combobox":
            {
                var src = Str(c, "src") ?? "";
                if (!_items.TryGetValue(src, out var item) || item.type != PackageItemType.Component) { Debug.LogError($"UI package '{name}': no component '{src}'."); return null; }
                o = Create(item);
                break;
            }
            default:
                Debug.LogError($"UI package '{name}': unknown child type '{type}'.");
                return null;
        }
        o.name = Str(c, "name") ?? o.name;
        o.SetXY(Num(c, "x", 0), Num(c, "y", 0));
        // A missing dimension keeps its current value: a 64 by 32 image with only "width": 100
        // becomes 100 by 32.
        if (c.TryGetProperty("width", out _) || c.TryGetProperty("height", out _)) o.SetSize(Num(c, "width", o.width), Num(c, "height", o.height));
        // Touchable and visible are switched off only by a literal false, whereas grayed is
        // switched on only by a literal true.
        if (c.TryGetProperty("touchable", out var tch)) o.touchable = tch.ValueKind != JsonValueKind.False;
        if (c.TryGetProperty("grayed", out var gr)) o.grayed = gr.ValueKind == JsonValueKind.True;
        if (c.TryGetProperty("visible", out var vis)) o.visible = vis.ValueKind != JsonValueKind.False;
        if (o is GTextField tf && Str(c, "text") is { } text) tf.text = text;
        if (o is GButton btn && Str(c, "title") is { } title) btn.title = title;
        // Set after the size and autoSize, so a loader that sizes itself ends with the size of its
        // texture rather than the one given above.
        if (o is GLoader ld && Str(c, "url") is { } url) ld.url = url;
        // Needs the final height, since a virtual list derives its item count from it: height 100,
        // items of 30 and a gap of 5 give a step of 35, and 3 + 1 = 4 items.
        if (o is GList gl && c.TryGetProperty("numItems", out var ni)) gl.numItems = ni.GetInt32();
        if (o is GButton bt)
        {
            // The mode given on the child replaces the one that Create took from the component.
            if (Str(c, "mode") is { } bm && Enum.TryParse<ButtonMode>(bm, true, out var bmode)) bt.mode = bmode;
            if (c.TryGetProperty("selected", out var sel)) bt.selected = sel.ValueKind == JsonValueKind.True;
        }
        if (o is GComboBox cb && c.TryGetProperty("items", out var its) && its.ValueKind == JsonValueKind.Array)
        {
            cb.items = its.EnumerateArray().Select(x => x.GetString() ?? "").ToArray();
            cb.selectedIndex = (int)Num(c, "selected", 0);
        }
        if (o is GTextInput ti && Str(c, "prompt") is { } prompt) ti.promptText = prompt;
        // A display gear: shown only on the listed pages of the parent's controller.
        if (c.TryGetProperty("gearDisplay", out var gear) && gear.ValueKind == JsonValueKind.Object && Str(gear, "controller") is { } gc
            && gear.TryGetProperty("pages", out var gp) && gp.ValueKind == JsonValueKind.Array)
            o.gearDisplay = (gc, gp.EnumerateArray().Select(x => x.GetString() ?? "").ToArray());
        return o;
    }

    /// <summary>
    /// A missing key, a value of another kind and a parent that is not an object all give null, so
    /// callers handle just one case. Num does the same with its default, so a number written as a
    /// string counts as missing.
    /// </summary>
    private static string? Str(JsonElement e, string key) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    private static float Num(JsonElement e, string key, float dflt) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : dflt;

    /// <summary>
    /// Reads [x, y, width, height]; a missing key or another element count gives null. For "rect"
    /// that means the whole atlas, for "scale9" no slicing.
    /// </summary>
    private static Rect? RectOf(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4) return null;
        var f = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return new Rect(f[0], f[1], f[2], f[3]);
    }
}

/// <summary>The registered packages, by name and by the path or bundle they came from.</summary>
internal sealed class PackageRegistry
{
    /// <summary>
    /// Kept in the order of adding. The list itself doesn't refuse duplicates; the checks in
    /// AddPackage and Read do that before Add is called.
    /// </summary>
    private readonly List<UIPackage> _all = new();

    public IReadOnlyList<UIPackage> All => _all;
    public UIPackage? ByName(string name) => ByName(name.AsSpan());

    public UIPackage? ByName(ReadOnlySpan<char> name)
    {
        foreach (var p in _all)
            if (name.SequenceEqual(p.name)) return p;
        return null;
    }

    /// <summary>
    /// Bundle names and folder paths are compared in the same field, so a folder path equal to a
    /// loaded bundle's name finds that bundle's package.
    /// </summary>
    public UIPackage? ByPath(string path) => _all.Find(p => p.assetPath == path);
    public void Add(UIPackage p) => _all.Add(p);
    public void Remove(UIPackage p) => _all.Remove(p);
}
