/*
 * Static helpers for text, lists, loaders, polygons and visibility on UI objects. The text path
 * applies bold, sets the text and then measures the laid-out lines to decide on a cut. The polygon
 * path maps fractional positions into a frame with slanted sides, using the angle at the frame's
 * first corner. BoldFont and IsBoldLang are shared settings that have to be in place before text
 * is set.
 */
using System.Numerics;
using System.Reflection;
using PanelExtension;
using Platform;
using Platform.UI;

namespace Util;

/// <summary>Helpers the scripts call on UI objects.</summary>
public static class PanelUtil
{
    /// <summary>Name of the font that stands for bold text in the current language.</summary>
    public static string BoldFont = "";
    public static bool IsBoldLang;

    /// <summary>
    /// Found by name and a single string parameter, since the method is not public. If no such
    /// method exists the field is null and Button_SetState does nothing.
    /// </summary>
    private static readonly MethodInfo? SetStateMethod =
        typeof(GButton).GetMethod("SetState", BindingFlags.Instance | BindingFlags.NonPublic, null, new[] { typeof(string) }, null);

    public static void Button_SetState(GButton button, string state) => SetStateMethod?.Invoke(button, new object[] { state });

    public static void SetBoldByFont(GTextField field)
    {
        var format = field.textFormat;
        // Bold is only ever switched on here; a field that is already bold, or a language without
        // a bold font, skips the font lookup.
        if (format.bold || !IsBoldLang || string.IsNullOrEmpty(BoldFont) || string.IsNullOrEmpty(format.font)) return;
        if (FontManager.GetFont(format.font) is { } font && font.name == BoldFont) format.bold = true;
    }

    /// <summary>Sets the text; on a fixed-size field that cannot show all of it, cuts it and ends it with <paramref name="holder"/>.</summary>
    public static void SetWithEllipsis(GTextField field, string text, string holder)
    {
        // Has to come before the measuring below, because bold glyphs can change where the lines
        // break.
        SetBoldByFont(field);
        bool selfSizing = field.autoSize != AutoSizeType.None;
        field.text = text;
        if (selfSizing || field.displayObject is not TextField tf) return;
        int n = 0;
        foreach (var line in tf.lines)
            if (line.y < field.height) n += line.charCount;
        var parsed = tf.parsedText;
        if (n >= parsed.Length) return;
        // Two characters give way to the holder: with n = 10, eight are kept. At three or fewer
        // the holder stands alone.
        field.text = n > 3 ? parsed[..(n - 2)] + holder : holder;
    }

    public static void SetGListNumItems(GList? list, int n)
    {
        if (list != null && !list.isDisposed) list.numItems = n;
    }

    public static void SetGLoaderUrl(PanelLoaderExt? loader, string url)
    {
        if (loader != null && !loader.isDisposed) loader.url = url;
    }

    /// <summary>Writes four fractional positions, placed between the frame's slanted edges, as the first four points of <paramref name="obj"/>'s polygon.</summary>
    public static void SetRectPolygon(GGraph obj, GGraph frameObj, Vector2 pos0, Vector2 pos1, Vector2 pos2, Vector2 pos3)
    {
        var poly = obj.polygon;
        if (poly == null) return;
        while (poly.points.Count < 4) poly.points.Add(Vector2.Zero);
        poly.points[0] = GetPolygonFixedPoint(obj, frameObj, pos0);
        poly.points[1] = GetPolygonFixedPoint(obj, frameObj, pos1);
        poly.points[2] = GetPolygonFixedPoint(obj, frameObj, pos2);
        poly.points[3] = GetPolygonFixedPoint(obj, frameObj, pos3);
        // The points were written straight into the list, so the shape has to be told to rebuild.
        poly.SetVerticesDirty();
    }

    public static Vector2 GetPolygonFixedPoint(GGraph obj, GGraph frameObj, Vector2 pos0)
    {
        var pts = frameObj.polygon?.points;
        // Without a frame polygon of four points every position becomes the origin.
        if (pts == null || pts.Count < 4) return Vector2.Zero;
        Vector2 p0 = pts[0], p1 = pts[1], p3 = pts[3];
        // The slope of the left side, from the angle at p0 between the directions to the local
        // origin and to p3. With p0 (20,0), p1 (80,0) and p3 (0,100), a is 5; at y = 50 left is 20
        // - 10 = 10 and right is 80 + 10 = 90, so a fraction of 0.5 gives x = 50.
        float a = MathF.Tan(Angle(-p0, p3 - p0) * MathF.PI / 180f);
        float y = pos0.Y * obj.height;
        float left = p0.X, right = p1.X;
        // A p0 at the origin gives angle 0 and so a slope of 0; the sides are then taken as
        // upright, which also avoids dividing by zero.
        if (MathF.Abs(a) >= float.Epsilon)
        {
            left = p0.X - y / a;
            right = p1.X + y / a;
        }
        return new Vector2(left + (right - left) * Math.Clamp(pos0.X, 0f, 1f), y);
    }

    /// <summary>Unsigned angle in degrees; 0 when either vector is zero.</summary>
    internal static float Angle(Vector2 from, Vector2 to)
    {
        float d = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (d < 1e-15f) return 0f;
        // The clamp stops rounding from taking the cosine past 1, where Acos would return NaN.
        return MathF.Acos(Math.Clamp(Vector2.Dot(from, to) / d, -1f, 1f)) * 180f / MathF.PI;
    }

    public static bool IsInStageRect(GObject obj)
    {
        var r = obj.LocalToGlobal(new Rect(0, 0, obj.width, obj.height));
        // Sorts the corners so that a rectangle with negative width or height after the transform
        // still tests properly; partial overlap is enough.
        float x0 = Math.Min(r.X, r.XMax), x1 = Math.Max(r.X, r.XMax), y0 = Math.Min(r.Y, r.YMax), y1 = Math.Max(r.Y, r.YMax);
        var stage = Stage.inst;
        return new Rect(x0, y0, x1 - x0, y1 - y0).Overlaps(new Rect(0, 0, stage.stageWidth, stage.stageHeight));
    }
}
