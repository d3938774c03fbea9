/*
 * Defines the value types for colours, rays, planes, boxes and rectangles, with their conversions
 * and intersection tests. Color works in floats and converts to and from the byte-based Color32;
 * HTML text reaches it through one packed integer layout. Plane and Bounds take a Ray and report
 * hits as multiples of its Direction, so those are true distances only for a unit direction.
 * Bounds stores centre and extents but derives Min and Max for its tests, and Encapsulate changes
 * the box in place.
 */
using System.Globalization;
using System.Numerics;

namespace Platform;

/// <summary>Linear RGBA colour; components may exceed 1 (HDR material colours).</summary>
public record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>Like <see cref="Lerp"/> without holding <paramref name="t"/> to 0…1.</summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Alpha is scaled together with the colour channels.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public Vector4 ToVector4() => new(R, G, B, A);

    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" (the '#' is optional for the long forms) or an
    /// HTML colour name (red, cyan, blue, darkblue, lightblue, purple, yellow, lime, fuchsia, white,
    /// silver, grey/gray, black, orange, brown, maroon, green, olive, navy, teal, aqua, magenta).
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Every failing path leaves the colour all zero, alpha included.
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        // Names are tried only without '#'; an unknown name falls through to the hex parse.
        if (!text.StartsWith('#') && Names.TryGetValue(text, out var named))
        {
            color = FromRgba(named);
            return true;
        }
        var s = text.StartsWith('#') ? text[1..] : text;
        // Each short digit is doubled, so "#F80" becomes FF8800. Without '#', three or four digits
        // stay short and fail the length check below.
        if (text.StartsWith('#') && s.Length is 3 or 4)
            s = string.Concat(s.Select(ch => new string(ch, 2)));
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits move up one byte and get full alpha: FF8800 becomes FF8800FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromRgba(v);
        return true;
    }

    /// <summary>
    /// Red sits in the top byte and alpha in the lowest; 0xFFA500FF gives green 165 / 255, about
    /// 0.647.
    /// </summary>
    private static Color FromRgba(uint v) =>
        new(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);

    /// <summary>
    /// Values are packed as RRGGBBAA. The HTML name "green" is half-bright, unlike Color.Green,
    /// which equals "lime" here.
    /// </summary>
    private static readonly Dictionary<string, uint> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = 0xFF0000FF, ["cyan"] = 0x00FFFFFF, ["blue"] = 0x0000FFFF, ["darkblue"] = 0x0000A0FF, ["lightblue"] = 0xADD8E6FF,
        ["purple"] = 0x800080FF, ["yellow"] = 0xFFFF00FF, ["lime"] = 0x00FF00FF, ["fuchsia"] = 0xFF00FFFF, ["white"] = 0xFFFFFFFF,
        ["silver"] = 0xC0C0C0FF, ["grey"] = 0x808080FF, ["gray"] = 0x808080FF, ["black"] = 0x000000FF, ["orange"] = 0xFFA500FF,
        ["brown"] = 0xA52A2AFF, ["maroon"] = 0x800000FF, ["green"] = 0x008000FF, ["olive"] = 0x808000FF, ["navy"] = 0x000080FF,
        ["teal"] = 0x008080FF, ["aqua"] = 0x00FFFFFF, ["magenta"] = 0xFF00FFFF,
    };

    /// <summary>
    /// Rounding comes before the clamp, so HDR values above 1 end at 255 and negative ones at 0.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}

/// <summary>8-bit RGBA colour, the pixel and vertex colour format.</summary>
public record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}

/// <summary>
/// The constructor keeps Direction as given; only Create scales it to unit length, and that needs a
/// non-zero vector.
/// </summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public static Ray Create(Vector3 origin, Vector3 direction) => new(origin, Vector3.Normalize(direction));
}

/// <summary>An infinite plane: points p with Dot(Normal, p) + Distance = 0.</summary>
public readonly record struct Plane(Vector3 Normal, float Distance)
{
    public static Plane FromPoint(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        // Solves the plane equation at the point: normal (0, 2, 0) through (0, 3, 0) gives (0, 1,
        // 0) and Distance -3.
        return new Plane(n, -Vector3.Dot(n, point));
    }

    /// <summary>
    /// Puts the ray into the plane equation and solves for the multiple of Direction. From (0, 10,
    /// 0) straight down to the plane y = 3, num is -7 and denom -1, so enter is 7.
    /// </summary>
    public bool Raycast(Ray ray, out float enter)
    {
        float denom = Vector3.Dot(Normal, ray.Direction);
        float num = -Vector3.Dot(Normal, ray.Origin) - Distance;
        if (MathF.Abs(denom) < 1e-12f)
        {
            enter = 0;
            return false;
        }
        enter = num / denom;
        // A plane behind the origin returns false with a negative enter; an origin on the plane
        // also returns false.
        return enter > 0;
    }

    /// <summary>
    /// Signed: positive on the side the normal points to, and a true distance only when Normal has
    /// unit length.
    /// </summary>
    public float GetDistanceToPoint(Vector3 p) => Vector3.Dot(Normal, p) + Distance;
}

/// <summary>Axis-aligned box given by centre and extents (half size).</summary>
public record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public static Bounds FromSize(Vector3 center, Vector3 size) => new(center, size * 0.5f);

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>
    /// The existing box always counts, so growing a default Bounds keeps the origin inside. Centre
    /// 0 and extent 1 on x, grown to 3, becomes centre 1 and extent 2.
    /// </summary>
    public void Encapsulate(Vector3 p) => this = FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public void Encapsulate(Bounds b)
    {
        // Two opposite corners are enough, because both boxes are axis-aligned.
        Encapsulate(b.Min);
        Encapsulate(b.Max);
    }

    /// <summary>
    /// Faces belong to the box, and Intersects likewise counts touching boxes.
    /// </summary>
    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public readonly bool Intersects(Bounds b) =>
        Min.X <= b.Max.X && Max.X >= b.Min.X && Min.Y <= b.Max.Y && Max.Y >= b.Min.Y && Min.Z <= b.Max.Z && Max.Z >= b.Min.Z;

    /// <summary>Slab test; <paramref name="distance"/> is 0 when the origin is inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        // Holds the stretch of ray inside all slabs so far; starting at 0 leaves out what lies
        // behind the origin.
        float tmin = 0f, tmax = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float o = ray.Origin[i], d = ray.Direction[i], lo = Min[i], hi = Max[i];
            if (MathF.Abs(d) < 1e-12f)
            {
                // A ray parallel to this slab never crosses its faces, so only the origin's
                // position decides.
                if (o < lo || o > hi) { distance = 0; return false; }
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            // A negative direction meets the high face first, so the two are put in order.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            // The stretches no longer overlap, so the ray misses. With extents 1 around zero, a
            // ray from (-5, 0, 0) along +x keeps 4 to 6 and reports 4.
            if (tmin > tmax) { distance = 0; return false; }
        }
        distance = tmin;
        return true;
    }

    /// <summary>The box that holds this one after <paramref name="m"/> is applied.</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        // Absolute matrix entries add up the furthest reach on each axis, whatever the signs.
        // Extents of 1 turned 45 degrees about z reach about 1.414 on x and y, so repeated
        // rotation can enlarge the box.
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds(c, e);
    }
}

/// <summary>A 2D rectangle from its lower-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    /// <summary>
    /// The low edges are inside and the high edges outside, so a point on a shared edge belongs to
    /// one neighbour.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
    /// <summary>
    /// Strict comparisons: rectangles that only share an edge do not overlap.
    /// </summary>
    public bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;
}

/// <summary>
/// Covers Width by Height cells, with XMax and YMax one past the last: X 2 and Width 3 hold 2, 3
/// and 4. A zero or negative size contains nothing.
/// </summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public bool Contains(Vector2Int p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
}
