using System.Numerics;

namespace Platform;

/// <summary>
/// A* over a <see cref="GridGraph"/>: 8 neighbours, diagonals only when both side neighbours are walkable
/// (no corner cutting), octile heuristic. The arrays live as long as the search object; a search allocates nothing.
/// </summary>
public sealed class GridPathSearch
{
    private const float Diagonal = 1.41421356f;

    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int[] _closed = Array.Empty<int>();
    private int[] _heapNode = new int[256];
    private float[] _heapKey = new float[256];
    private int[] _trace = Array.Empty<int>();
    private int _heapCount;
    private int _stamp;

    /// <summary>Nodes taken off the open list by the last search.</summary>
    public int Expanded { get; private set; }

    /// <summary>
    /// Finds the node path from <paramref name="start"/> to <paramref name="end"/> into <paramref name="result"/>
    /// (world points, start first). When the end cannot be reached the path leads to the reachable node nearest
    /// to it. Returns whether the end itself was reached; false with an empty result when there is no walkable start.
    /// </summary>
    public bool Search(GridGraph graph, Vector3 start, Vector3 end, List<Vector3> result)
    {
        result.Clear();
        Expanded = 0;
        if (!graph.Scanned) return false;
        Ensure(graph.NodeCount);
        int w = graph.width;
        int s = graph.NodeAt(start);
        if (!graph.IsWalkable(s)) s = NearestWalkable(graph, s);
        if (s < 0) return false;
        int e = graph.NodeAt(end);
        bool endReachable = graph.AreaOf(e) == graph.AreaOf(s);
        // An end outside the start's area: aim at the node of that area nearest to it, so the search
        // does not have to exhaust the area to find out.
        if (!endReachable) e = NearestInArea(graph, e, graph.AreaOf(s));
        int ex = e % w, ez = e / w;

        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }
        _heapCount = 0;
        _g[s] = 0;
        _parent[s] = -1;
        _seen[s] = _stamp;
        float bestH = Heuristic(s % w, s / w, ex, ez);
        int best = s;
        Push(s, bestH);
        bool reached = false;
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (_closed[cur] == _stamp) continue;
            _closed[cur] = _stamp;
            Expanded++;
            if (cur == e)
            {
                best = cur;
                reached = true;
                break;
            }
            int cx = cur % w, cz = cur / w;
            float h0 = Heuristic(cx, cz, ex, ez);
            if (h0 < bestH || (h0 == bestH && _g[cur] < _g[best]))
            {
                bestH = h0;
                best = cur;
            }
            bool left = graph.IsWalkable(cx - 1, cz), right = graph.IsWalkable(cx + 1, cz);
            bool down = graph.IsWalkable(cx, cz - 1), up = graph.IsWalkable(cx, cz + 1);
            float g = _g[cur];
            if (left) Relax(cur - 1, g + 1, cx - 1, cz, ex, ez, cur);
            if (right) Relax(cur + 1, g + 1, cx + 1, cz, ex, ez, cur);
            if (down) Relax(cur - w, g + 1, cx, cz - 1, ex, ez, cur);
            if (up) Relax(cur + w, g + 1, cx, cz + 1, ex, ez, cur);
            if (left && down && graph.IsWalkable(cx - 1, cz - 1)) Relax(cur - w - 1, g + Diagonal, cx - 1, cz - 1, ex, ez, cur);
            if (right && down && graph.IsWalkable(cx + 1, cz - 1)) Relax(cur - w + 1, g + Diagonal, cx + 1, cz - 1, ex, ez, cur);
            if (left && up && graph.IsWalkable(cx - 1, cz + 1)) Relax(cur + w - 1, g + Diagonal, cx - 1, cz + 1, ex, ez, cur);
            if (right && up && graph.IsWalkable(cx + 1, cz + 1)) Relax(cur + w + 1, g + Diagonal, cx + 1, cz + 1, ex, ez, cur);
        }

        int len = 0;
        for (int n = best; n >= 0; n = _parent[n]) _trace[len++] = n;
        for (int i = len - 1; i >= 0; i--) result.Add(graph.NodePosition(_trace[i]));
        if (reached && endReachable && result.Count > 0)
            result[^1] = new Vector3(end.X, result[^1].Y, end.Z);
        return reached && endReachable;
    }

    private void Relax(int node, float g, int x, int z, int ex, int ez, int from)
    {
        if (_closed[node] == _stamp) return;
        if (_seen[node] == _stamp && _g[node] <= g) return;
        _seen[node] = _stamp;
        _g[node] = g;
        _parent[node] = from;
        float h = Heuristic(x, z, ex, ez);
        // Ties on f go to the node nearer the end, which keeps open lists small on open ground.
        Push(node, g + h * 1.0001f);
    }

    private static float Heuristic(int x, int z, int ex, int ez)
    {
        int dx = Math.Abs(x - ex), dz = Math.Abs(z - ez);
        return dx + dz + (Diagonal - 2) * Math.Min(dx, dz);
    }

    private static int NearestInArea(GridGraph graph, int node, int area)
    {
        int w = graph.width, d = graph.depth, x0 = node % w, z0 = node / w;
        int maxR = Math.Max(w, d), found = -1, limit = maxR;
        float bestD = float.MaxValue;
        // Rings of growing Chebyshev radius; once one hit is found, rings out to √2 times its radius may still be nearer.
        for (int r = 1; r <= limit; r++)
        {
            for (int z = Math.Max(0, z0 - r); z <= Math.Min(d - 1, z0 + r); z++)
            {
                bool edgeRow = Math.Abs(z - z0) == r;
                int step = edgeRow ? 1 : 2 * r;
                for (int x = x0 - r; x <= x0 + r; x += step)
                {
                    if (x < 0 || x >= w) continue;
                    int n = z * w + x;
                    if (graph.AreaOf(n) != area) continue;
                    float dd = (x - x0) * (x - x0) + (z - z0) * (z - z0);
                    if (dd < bestD) { bestD = dd; found = n; }
                }
            }
            if (found >= 0 && limit == maxR) limit = Math.Min(maxR, (int)MathF.Ceiling(r * 1.4143f));
        }
        return found >= 0 ? found : node;
    }

    private static int NearestWalkable(GridGraph graph, int node)
    {
        int w = graph.width, d = graph.depth, x0 = node % w, z0 = node / w;
        int maxR = Math.Max(w, d);
        for (int r = 1; r <= maxR; r++)
        {
            int found = -1;
            float bestD = float.MaxValue;
            for (int z = z0 - r; z <= z0 + r; z++)
            for (int x = x0 - r; x <= x0 + r; x++)
            {
                if (Math.Abs(x - x0) != r && Math.Abs(z - z0) != r) continue;
                if (!graph.IsWalkable(x, z)) continue;
                float dd = (x - x0) * (x - x0) + (z - z0) * (z - z0);
                if (dd < bestD) { bestD = dd; found = z * w + x; }
            }
            if (found >= 0) return found;
        }
        return -1;
    }

    private void Ensure(int n)
    {
        if (_g.Length >= n) return;
        _g = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _trace = new int[n];
        _stamp = 0;
    }

    private void Push(int node, float key)
    {
        if (_heapCount == _heapNode.Length)
        {
            Array.Resize(ref _heapNode, _heapCount * 2);
            Array.Resize(ref _heapKey, _heapCount * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heapKey[p] <= key) break;
            _heapNode[i] = _heapNode[p];
            _heapKey[i] = _heapKey[p];
            i = p;
        }
        _heapNode[i] = node;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heapNode[0];
        int last = --_heapCount;
        if (last == 0) return top;
        int node = _heapNode[last];
        float key = _heapKey[last];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= last) break;
            if (c + 1 < last && _heapKey[c + 1] < _heapKey[c]) c++;
            if (_heapKey[c] >= key) break;
            _heapNode[i] = _heapNode[c];
            _heapKey[i] = _heapKey[c];
            i = c;
        }
        _heapNode[i] = node;
        _heapKey[i] = key;
        return top;
    }
}
