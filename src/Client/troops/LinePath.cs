/*
 * Measures a polyline and answers questions by distance or nearness along it. CalcDistances fills
 * Distances and MaxDist from nodes, and GetPosition reads them, so they must match the current
 * nodes. The constructor, RemoveNode and ReversePath recalculate by themselves; after writing a
 * node through the indexer or replacing the array, call CalcDistances before asking for a
 * position.
 */
using System.Numerics;
using Platform;

namespace Troops;

/// <summary>A polyline of world points with the running length at every node.</summary>
[Serializable]
public sealed class LinePath
{
    public Vector3[] nodes = Array.Empty<Vector3>();
    public float MaxDist;
    public float[] Distances = Array.Empty<float>();

    public LinePath() { }

    public LinePath(Vector3[] nodes)
    {
        // The array is kept, not copied, so ReversePath also reorders the caller's array.
        this.nodes = nodes ?? Array.Empty<Vector3>();
        CalcDistances();
    }

    public Vector3 this[int index]
    {
        get => nodes[index];
        set => nodes[index] = value;
    }

    public int Length => nodes.Length;

    /// <summary>
    /// Needs at least one node; an empty path throws.
    /// </summary>
    public Vector3 EndNode => nodes[^1];

    public void CalcDistances()
    {
        Distances = new float[nodes.Length];
        // Distances[0] stays 0. Nodes at x = 0, 3 and 7 give 0, 3, 7 and a MaxDist of 7.
        for (int i = 1; i < nodes.Length; i++) Distances[i] = Distances[i - 1] + Vector3.Distance(nodes[i - 1], nodes[i]);
        MaxDist = nodes.Length > 0 ? Distances[^1] : 0;
    }

    /// <summary>The point at <paramref name="distance"/> along the path (one wrap when <paramref name="loop"/>).</summary>
    public Vector3 GetPosition(float distance, bool loop)
    {
        if (nodes.Length == 0) return Vector3.Zero;
        if (nodes.Length == 1) return nodes[0];
        float d = distance;
        // With MaxDist 7 and loop on, -2 becomes 5 and 8 becomes 1; with loop off they become 0
        // and 7.
        if (distance < 0) d = loop ? MaxDist + distance : 0;
        else if (distance > MaxDist) d = loop ? distance - MaxDist : MaxDist;
        int i = 0;
        for (int k = 0; k < Distances.Length; k++)
        {
            if (Distances[k] > d) break;
            i = k;
        }
        // The last node starts no segment, so a distance at the very end uses the segment before
        // it with t = 1.
        i = Math.Min(i, nodes.Length - 2);
        Vector3 a = nodes[i], b = nodes[i + 1];
        float len = Vector3.Distance(a, b);
        if (len <= 0) return a;
        // With distances 0, 3, 7 and d = 5, i is 1 and t is (5 - 3) / 4 = 0.5, halfway along the
        // second segment. The clamp holds the point on the segment when one wrap wasn't enough.
        float t = Math.Clamp((d - Distances[i]) / len, 0f, 1f);
        return a + t * (b - a);
    }

    /// <summary>The segment nearest <paramref name="p"/>; a later segment wins a tie.</summary>
    public int GetClosestSegment(Vector3 p)
    {
        // A path with fewer than two nodes has no segments and also yields 0.
        int best = 0;
        float bestDist = float.MaxValue;
        for (int i = 0; i < nodes.Length - 1; i++)
        {
            float dist = DistToSegment(p, nodes[i], nodes[i + 1]);
            if (dist <= bestDist)
            {
                bestDist = dist;
                best = i;
            }
        }
        return best;
    }

    public static float DistToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        Vector3 closest;
        // float.Epsilon is the smallest positive float, so this catches only a squared length of
        // zero, which would otherwise be a divisor below.
        if (MathF.Abs(len2) < float.Epsilon) closest = a;
        else
        {
            // t is where p projects onto the line through a and b: for a = (0,0,0), b = (4,0,0)
            // and p = (5,1,0) it is 20 / 16 = 1.25, past the end, so b is the closest point.
            float t = Vector3.Dot(p - a, ab) / len2;
            closest = t < 0 ? a : t > 1 ? b : a + t * ab;
        }
        return Vector3.Distance(p, closest);
    }

    public void RemoveNode(int index)
    {
        // The unsigned cast turns a negative index into a huge one, so one comparison covers both
        // ends.
        if ((uint)index >= (uint)nodes.Length)
        {
            Debug.LogError($"LinePath.RemoveNode: index {index} out of range (nodes {nodes.Length})");
            return;
        }
        var next = new Vector3[nodes.Length - 1];
        for (int i = 0, j = 0; i < nodes.Length; i++)
            if (i != index) next[j++] = nodes[i];
        nodes = next;
        CalcDistances();
    }

    public void ReversePath()
    {
        Array.Reverse(nodes);
        CalcDistances();
    }

    /// <summary>Every segment as a cyan line for one frame (a developer aid).</summary>
    public void Draw()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        for (int i = 0; i < nodes.Length - 1; i++)
        {
            Vector3 a = cam.WorldToScreenPoint(nodes[i]), b = cam.WorldToScreenPoint(nodes[i + 1]);
            // Both ends must lie in front of the camera; a segment with one end behind it is
            // skipped whole.
            if (a.Z > 0 && b.Z > 0) OverlayDraw.Line(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), new Color(0, 1, 1), 1f);
        }
    }
}
