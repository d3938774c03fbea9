/*
 * Shows a drag as a line with a marker at each end. pressedHandler switches the visuals on,
 * pulledHandler moves them, and releasedHandler or cancelledHandler switches them off. Each update
 * reads the colour word, marker size and snap point from a HoldEventEID on an ancestor, which
 * decides how the end marker looks and where the line ends. Start creates the markers, unless the
 * parent has a "MarchArmy" child, whose "SelectObj" then stands in for the start marker.
 */
using System.Numerics;
using Platform;

/// <summary>
/// The line the player drags from a troop to its target, with a start marker and an end marker that shows
/// (through its "TargetObj", "ForbidenObj" and "OriginalObj" children) whether the target is valid or blocked.
/// </summary>
public sealed class MarchLinePullLine : MonoBehaviour
{
    public const string TemplateBundle = "sceneworld";
    public const string TemplateName = "Worldmap_TargetEffect";

    public LineRenderer? Line;
    public GameObject? startObj;
    public GameObject? endObj;
    public float deltaScale = 1.5f;
    public GameObject? armyStartObj;
    private HoldEventEID? _holdEventScript;

    /// <summary>Where the marker template comes from; the resource service unless a test sets another.</summary>
    internal static Func<GameObject?> LoadTemplate = LoadFromBundle;

    public HoldEventEID? HoldEventScript
    {
        get
        {
            // The found component is cached until it is destroyed; a failed search is not cached,
            // so the next read searches again.
            if (_holdEventScript != null && EngineObject.IsAlive(_holdEventScript)) return _holdEventScript;
            var t = Transform.Parent;
            // Looks at the parent, grandparent and great-grandparent only, and the nearest holder
            // wins.
            for (int i = 0; i < 3 && t != null; i++, t = t.Parent)
                if (t.GetComponent<HoldEventEID>() is { } h) return _holdEventScript = h;
            return null;
        }
    }

    protected override void OnEnable() => SetLineActive(false);

    protected override void Start()
    {
        var army = Transform.Parent?.Find("MarchArmy");
        var template = LoadTemplate();
        if (template == null) Debug.LogError($"MarchLinePullLine: no template \"{TemplateName}\" in \"{TemplateBundle}\"");
        // Without an army the line gets its own start marker; with one, startObj stays null and
        // armyStartObj is toggled instead.
        if (army == null)
        {
            if (template != null)
            {
                startObj = EngineObject.Instantiate(template, Transform);
                SetEffectStatus(startObj, 3);
            }
        }
        else armyStartObj = army.Find("SelectObj")?.GameObject;
        if (template != null)
        {
            endObj = EngineObject.Instantiate(template, Transform);
            SetEffectStatus(endObj, 1);
        }
    }

    private static GameObject? LoadFromBundle()
    {
        GameObject? found = null;
        Ostrel.Services.ResourceService.Api.Facade.ResourceSystem.That?.LoadObjectFromBundle(TemplateBundle, TemplateName, o => found = o as GameObject, true);
        // The result is read as soon as the call returns, so a callback that has not run by then,
        // or an absent resource system, gives null, which Start logs.
        return found;
    }

    /// <summary>Shows the marker's child for status 1 ("TargetObj"), 2 ("ForbidenObj") or 3 ("OriginalObj"); 0 hides all three.</summary>
    public static void SetEffectStatus(GameObject? marker, int status)
    {
        if (marker == null || !EngineObject.IsAlive(marker)) return;
        Show(marker, "TargetObj", status == 1);
        Show(marker, "ForbidenObj", status == 2);
        Show(marker, "OriginalObj", status == 3);
    }

    private static void Show(GameObject marker, string child, bool on)
    {
        // A missing child is skipped, and SetActive is called only when the state really changes.
        if (marker.Transform.Find(child) is { } t && t.GameObject.ActiveSelf != on) t.GameObject.SetActive(on);
    }

    /// <summary>
    /// Only the line follows the flag: markers and the army's selection object are hidden either
    /// way, and pressedHandler turns on what it needs afterwards.
    /// </summary>
    public void SetLineActive(bool on)
    {
        if (Line != null) Line.Enabled = on;
        SetEffectStatus(startObj, 0);
        SetEffectStatus(endObj, 0);
        if (armyStartObj != null && EngineObject.IsAlive(armyStartObj)) armyStartObj.SetActive(false);
    }

    public void pressedHandler(Vector3 start, Vector3 end)
    {
        // Must come first, because it hides the start visuals that the next steps show.
        SetLineActive(true);
        if (startObj != null && EngineObject.IsAlive(startObj))
        {
            SetEffectStatus(startObj, 3);
            // With the default deltaScale of 1.5 and a start size of 3, or no holder found, the
            // scale is 4.5.
            float size = deltaScale * (HoldEventScript?.pullLineStartObjSize ?? 3);
            startObj.Transform.LocalScale = new Vector3(size, size, size);
        }
        if (armyStartObj != null && EngineObject.IsAlive(armyStartObj)) armyStartObj.SetActive(true);
        UpdateLine(start, end);
    }

    public void pulledHandler(Vector3 start, Vector3 end) => UpdateLine(start, end);

    public void releasedHandler() => SetLineActive(false);

    public void cancelledHandler() => SetLineActive(false);

    private void UpdateLine(Vector3 start, Vector3 end)
    {
        if (Line != null)
        {
            // The renderer needs two points before indices 0 and 1 can be set.
            if (Line.PositionCount < 2) Line.PositionCount = 2;
            Line.SetPosition(0, start);
            Line.SetPosition(1, end);
        }
        // Markers are made when the component starts; a drag before that draws the line alone.
        var hold = HoldEventScript;
        // A destroyed marker is treated like one not yet made.
        var marker = endObj != null && EngineObject.IsAlive(endObj) ? endObj : null;
        // Without a holder the end marker is left as it was, which is hidden since the press.
        if (hold != null && marker != null)
        {
            // The word is read again on each update, so the marker can change look in the middle
            // of a drag.
            switch (hold.pullLineColor)
            {
                case "none":
                    marker.Transform.Position = end;
                    SetEffectStatus(marker, 0);
                    break;
                case "block":
                    // A blocked target uses the plain deltaScale and ignores the holder's end
                    // size; the marker stays at the dragged point.
                    marker.Transform.LocalScale = new Vector3(deltaScale, deltaScale, deltaScale);
                    marker.Transform.Position = end;
                    SetEffectStatus(marker, 2);
                    break;
                default:
                    // For a holder text of "green_2_10,0,5" the size is 1.5 * 2 = 3, the marker
                    // and line end both sit at (10, 0, 5), and the marker turns green.
                    float size = deltaScale * hold.pullLineEndObjSize;
                    marker.Transform.LocalScale = new Vector3(size, size, size);
                    marker.Transform.Position = hold.endPos;
                    // Overrides the dragged end set above, so the line meets the marker at the
                    // snap point.
                    Line?.SetPosition(1, hold.endPos);
                    SetEffectStatus(marker, 1);
                    if (marker.Transform.Find("TargetObj")?.GetComponentInChildren<MeshRenderer>(true)?.SharedMaterial is { } mat)
                        mat.Color = ColorOf(hold.pullLineColor);
                    break;
            }
        }
        if (startObj != null && EngineObject.IsAlive(startObj)) startObj.Transform.Position = start;
    }

    /// <summary>
    /// The match is case-sensitive, and an unknown word such as "Blue" gives white.
    /// </summary>
    public static Color ColorOf(string word) => word switch
    {
        "blue" => new Color(0, 0, 1),
        "red" => new Color(1, 0, 0),
        "green" => new Color(0, 1, 0),
        _ => Color.White,
    };
}
