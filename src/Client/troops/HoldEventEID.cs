using System.Globalization;
using System.Numerics;
using Platform;

/// <summary>
/// On a draggable map object: the entity ids it holds and how the drag line's end marker looks, given as a
/// colour text: a colour word alone ("none", "block", …) or a colour word, an end marker size and an "x,y,z"
/// snap point joined by '_'.
/// </summary>
public sealed class HoldEventEID : MonoBehaviour
{
    public List<string> eidList = new();
    public string pullLineColor = "none";
    public int pullLineStartObjSize = 3;
    public int pullLineEndObjSize = 3;
    public Vector3 endPos;

    protected override void OnEnable() => eidList.Clear();

    protected override void OnDisable() => eidList.Clear();

    public void SetEventEID(string eidString, int targetSize)
    {
        eidList.Clear();
        foreach (var part in (eidString ?? "").Split('_'))
            if (part.Length > 0) eidList.Add(part);
        pullLineStartObjSize = targetSize;
    }

    public void DelEventEID(string eid) => eidList.Remove(eid);

    public string GetFirstEID() => eidList.Count > 0 ? eidList[0] : "";

    /// <summary>A text of one part sets the colour word and an end point below the ground; of three parts also the end size and snap point. Any other form is logged and changes nothing.</summary>
    public void SetPullLineColor(string colorStr)
    {
        var parts = (colorStr ?? "").Split('_');
        if (parts.Length == 1)
        {
            pullLineColor = parts[0];
            endPos = new Vector3(0, -1, 0);
            return;
        }
        if (parts.Length >= 3 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) && TryParsePoint(parts[2], out var point))
        {
            pullLineColor = parts[0];
            pullLineEndObjSize = size;
            endPos = point;
            return;
        }
        Debug.LogError($"HoldEventEID.SetPullLineColor: \"{colorStr}\" is not a colour word or colour_size_x,y,z");
    }

    internal static bool TryParsePoint(string text, out Vector3 point)
    {
        point = default;
        var p = text.Split(',');
        if (p.Length != 3) return false;
        Span<float> v = stackalloc float[3];
        for (int i = 0; i < 3; i++)
            if (!float.TryParse(p[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i])) return false;
        point = new Vector3(v[0], v[1], v[2]);
        return true;
    }
}
