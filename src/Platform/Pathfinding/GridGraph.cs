using System.Numerics;

namespace Platform;

/// <summary>
/// A square grid of nodes on the x–z plane, scanned from physics: a node is walkable when a downward ray
/// hits a collider on <see cref="walkableMask"/> and no collider on <see cref="obstacleMask"/> overlaps the
/// agent's box standing on that point.
/// </summary>
[Serializable]
public sealed class GridGraph
{
    public Vector3 center;
    public int width = 64;
    public int depth = 64;
    public float nodeSize = 1f;
    public int walkableMask = LayerMask.AllLayers;
    public int obstacleMask;
    /// <summary>Height above <see cref="center"/> the scan rays start from; they reach as far below.</summary>
    public float scanHeight = 20f;
    public float agentRadius = 0.3f;
    public float agentHeight = 2f;

    private bool[] _walkable = Array.Empty<bool>();
    private float[] _y = Array.Empty<float>();
    private Collider[] _candidates = new Collider[64];
    private int[] _component = Array.Empty<int>();
    private int[] _fill = Array.Empty<int>();
    private bool _componentsDirty = true;

    /// <summary>Bumped by every scan and area update; paths remember the version they were found on.</summary>
    public int Version { get; private set; }
    public bool Scanned { get; private set; }
    public int NodeCount => width * depth;

    private Vector3 Origin => center - new Vector3(width * nodeSize / 2, 0, depth * nodeSize / 2);

    public bool IsWalkable(int node) => (uint)node < (uint)_walkable.Length && _walkable[node];
    public bool IsWalkable(int x, int z) => x >= 0 && z >= 0 && x < width && z < depth && _walkable[z * width + x];

    public Vector3 NodePosition(int node)
    {
        int x = node % width, z = node / width;
        var o = Origin;
        return new Vector3(o.X + (x + 0.5f) * nodeSize, _y.Length > node ? _y[node] : center.Y, o.Z + (z + 0.5f) * nodeSize);
    }

    /// <summary>The node under a point, clamped to the grid.</summary>
    public int NodeAt(Vector3 p)
    {
        var o = Origin;
        int x = Math.Clamp((int)MathF.Floor((p.X - o.X) / nodeSize), 0, width - 1);
        int z = Math.Clamp((int)MathF.Floor((p.Z - o.Z) / nodeSize), 0, depth - 1);
        return z * width + x;
    }

    /// <summary>
    /// The connected area a node belongs to (0 for a blocked node). Diagonal steps need both side nodes, so
    /// areas joined by 4 neighbours are exactly those joined by the 8 the search uses. Relabelled lazily after changes.
    /// </summary>
    public int AreaOf(int node)
    {
        if (_componentsDirty) Label();
        return (uint)node < (uint)_component.Length ? _component[node] : 0;
    }

    private void Label()
    {
        _componentsDirty = false;
        int n = width * depth;
        if (_component.Length != n)
        {
            _component = new int[n];
            _fill = new int[n];
        }
        Array.Clear(_component);
        int label = 0;
        for (int seed = 0; seed < n; seed++)
        {
            if (!_walkable[seed] || _component[seed] != 0) continue;
            label++;
            int head = 0, tail = 0;
            _fill[tail++] = seed;
            _component[seed] = label;
            while (head < tail)
            {
                int cur = _fill[head++];
                int x = cur % width, z = cur / width;
                if (x > 0) Visit(cur - 1);
                if (x < width - 1) Visit(cur + 1);
                if (z > 0) Visit(cur - width);
                if (z < depth - 1) Visit(cur + width);
            }

            void Visit(int next)
            {
                if (!_walkable[next] || _component[next] != 0) return;
                _component[next] = label;
                _fill[tail++] = next;
            }
        }
    }

    public void Scan(PhysicsWorld physics)
    {
        if (width <= 0 || depth <= 0 || nodeSize <= 0)
        {
            Debug.LogError($"grid graph: bad size {width}x{depth}, node {nodeSize}");
            return;
        }
        _walkable = new bool[width * depth];
        _y = new float[width * depth];
        Rescan(physics, 0, 0, width - 1, depth - 1);
        Scanned = true;
        Version++;
        _componentsDirty = true;
    }

    /// <summary>Re-checks the nodes whose agent boxes may touch <paramref name="area"/>.</summary>
    public void UpdateArea(PhysicsWorld physics, Bounds area)
    {
        if (!Scanned) return;
        var o = Origin;
        float pad = agentRadius + nodeSize;
        int x0 = Math.Max(0, (int)MathF.Floor((area.Min.X - pad - o.X) / nodeSize));
        int z0 = Math.Max(0, (int)MathF.Floor((area.Min.Z - pad - o.Z) / nodeSize));
        int x1 = Math.Min(width - 1, (int)MathF.Floor((area.Max.X + pad - o.X) / nodeSize));
        int z1 = Math.Min(depth - 1, (int)MathF.Floor((area.Max.Z + pad - o.Z) / nodeSize));
        if (x0 <= x1 && z0 <= z1) Rescan(physics, x0, z0, x1, z1);
        Version++;
        _componentsDirty = true;
    }

    private void Rescan(PhysicsWorld physics, int x0, int z0, int x1, int z1)
    {
        var o = Origin;
        var min = new Vector3(o.X + x0 * nodeSize - agentRadius, center.Y - scanHeight, o.Z + z0 * nodeSize - agentRadius);
        var max = new Vector3(o.X + (x1 + 1) * nodeSize + agentRadius, center.Y + scanHeight + agentHeight, o.Z + (z1 + 1) * nodeSize + agentRadius);
        int n = Gather(physics, Bounds.FromMinMax(min, max));
        var half = new Vector3(agentRadius, agentHeight / 2, agentRadius);
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            int node = z * width + x;
            float px = o.X + (x + 0.5f) * nodeSize, pz = o.Z + (z + 0.5f) * nodeSize;
            var ray = new Ray(new Vector3(px, center.Y + scanHeight, pz), -Vector3.UnitY);
            float best = float.PositiveInfinity;
            for (int i = 0; i < n; i++)
            {
                var c = _candidates[i];
                if ((walkableMask & (1 << c.GameObject.Layer)) == 0 || c.isTrigger) continue;
                if (c.Raycast(ray, out var hit, scanHeight * 2) && hit.Distance < best) best = hit.Distance;
            }
            bool walkable = !float.IsPositiveInfinity(best);
            float y = walkable ? center.Y + scanHeight - best : center.Y;
            if (walkable)
            {
                // Lifted a little so the ground under the agent does not count as an obstacle.
                var box = new Bounds(new Vector3(px, y + half.Y + 0.05f, pz), half);
                for (int i = 0; i < n && walkable; i++)
                {
                    var c = _candidates[i];
                    if ((obstacleMask & (1 << c.GameObject.Layer)) == 0 || c.isTrigger) continue;
                    if (c.WorldBounds.Intersects(box)) walkable = false;
                }
            }
            _walkable[node] = walkable;
            _y[node] = y;
        }
    }

    private int Gather(PhysicsWorld physics, Bounds region)
    {
        int mask = walkableMask | obstacleMask;
        while (true)
        {
            int n = physics.OverlapBox(region, _candidates, mask);
            if (n < _candidates.Length) return n;
            _candidates = new Collider[_candidates.Length * 2];
        }
    }
}
