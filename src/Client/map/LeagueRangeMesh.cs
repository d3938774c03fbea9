/*
 * Builds the border geometry of alliance territories, turning map nodes into vertex, triangle and
 * channel lists. ExcludeNodeInfo hands nodes to Classify together with the variant numbers, and
 * RecalculateMesh picks the solid or the line generator by isMerged. Both generators turn a node's
 * FixedUvIndex into an index 0–11 through VariantIndex, and that index selects the row of Solid or
 * SideUv or the switch case, so leagueRangeLvs, the tables and the switch must keep one common
 * order. The lists are filled before a generator returns; the Mesh is made only when the returned
 * delegate runs.
 */
using System.Numerics;
using Platform;
using static Game.Services.MapService.MergedChunkMesh;

namespace Game.Services.MapService.Internal
{
    /// <summary>
    /// Alliance territory borders. Interior tiles are dropped; border tiles are drawn solid (merged
    /// rectangles whose uv3/uv4 channels mark the edge) or as line pieces with rounded corners.
    /// Ids above 10000 are marked for dashed drawing.
    /// </summary>
    public class ChunkMeshMergedForLeagueRange : MergedChunkMesh
    {
        public int innerCount = 5;
        public int outerCount = 5;
        public float radian = 1.5f;
        public Color defaultLeagueColor = new(0.5f, 0.5f, 0.5f, 1);
        /// <summary>Variant numbers L[0] … L[11]: sides 0–3, convex corners 4–7, concave corners 8–11.</summary>
        public int[] leagueRangeLvs = new int[12];

        /// <summary>
        /// The test is strictly greater: id 10000 is drawn plain, 10001 dashed. GenerateDashMesh
        /// alone applies it; the solid mesh carries no dash mark.
        /// </summary>
        public const int DashedIdAbove = 10000;

        /// <summary>
        /// Sized so that innerCount steps make exactly a quarter turn: 5 segments give 18 degrees
        /// each, ending at 90. A count of zero yields 0 instead of a division by zero, and the fan
        /// loop then adds nothing.
        /// </summary>
        public float InnerDegree => innerCount > 0 ? 90f / innerCount : 0;
        public float OuterDegree => outerCount > 0 ? 90f / outerCount : 0;

        /// <summary>
        /// Outward steps for uv4. In each row of Solid a corner has either a non-zero uv4 (it lies
        /// on the border) or uv3 = Up (it lies inside), never both; keep that split when editing a
        /// row.
        /// </summary>
        private static readonly Vector2 Up = new(0, 1), Down = new(0, -1), Left = new(-1, 0), Right = new(1, 0), O = Vector2.Zero;

        // uv4 and uv3 at c0…c3 and whether the split runs c1–c3, per variant index.
        private static readonly (Vector2[] Uv4, Vector2[] Uv3, bool C1C3)[] Solid =
        [
            ([Down, O, O, Down], [O, Up, Up, O], false),
            ([O, Up, Up, O], [Up, O, O, Up], false),
            ([O, O, Right, Right], [Up, Up, O, O], false),
            ([Left, Left, O, O], [O, O, Up, Up], false),
            ([O, O, O, new(1, -1)], [Up, Up, Up, O], true),
            ([new(-1, -1), O, O, O], [O, Up, Up, Up], false),
            ([O, O, new(1, 1), O], [Up, Up, O, Up], false),
            ([O, new(-1, 1), O, O], [Up, O, Up, Up], true),
            ([Down, O, Right, new(1, -1)], [O, Up, O, O], true),
            ([new(-1, -1), Left, O, Down], [O, O, Up, O], false),
            ([O, Up, new(1, 1), Right], [Up, O, O, O], false),
            ([Left, new(-1, 1), Up, O], [O, O, O, Up], true),
        ];

        /// <summary>
        /// Classify gets the same array that VariantIndex searches, so a variant number taken from
        /// it leads back to its geometry index.
        /// </summary>
        protected override bool ExcludeNodeInfo(BuildInput input, int row, int col, NodeData node, int uvIndex) =>
            Classify(input, row, col, node, uvIndex, leagueRangeLvs, dropSurrounded: true);

        /// <summary>
        /// The solid path draws a node's whole rectangle, the line path a single tile per node, so
        /// merged rectangles suit only the former.
        /// </summary>
        protected override Func<Mesh?>? RecalculateMesh(BuildInput input, List<NodeData> nodes) =>
            isMerged ? GenerateSolidMesh(input, nodes) : GenerateDashMesh(input, nodes);

        /// <summary>The geometry index 0…11 of a variant number (first equal entry), or −1.</summary>
        public int VariantIndex(int fixedUvIndex)
        {
            // The cap of 12 matches the rows of Solid, so extra entries are ignored and a shorter
            // array is fine. With 21 and 22 as the first two entries, 22 gives index 1; a number
            // listed twice gives the lower index.
            for (int k = 0; k < leagueRangeLvs.Length && k < 12; k++)
                if (leagueRangeLvs[k] == fixedUvIndex) return k;
            return -1;
        }

        internal Func<Mesh?> GenerateSolidMesh(BuildInput input, List<NodeData> nodes)
        {
            var vertices = new List<Vector3>(nodes.Count * 4);
            var triangles = new List<int>(nodes.Count * 6);
            var colors = new List<Color>(nodes.Count * 4);
            var uv2 = new List<Vector2>(nodes.Count * 4);
            var uv3 = new List<Vector2>(nodes.Count * 4);
            var uv4 = new List<Vector2>(nodes.Count * 4);
            float tw = input.TileWidth;
            foreach (var n in nodes)
            {
                var (x0, y0, x1, y1) = Rect(n, tw);
                // The tables rely on the corner order c0 (x0, y0), c1 (x0, y1), c2 (x1, y1), c3
                // (x1, y0); b is the index of c0 in the vertex list.
                int b = AppendCorners(vertices, x0, y0, x1, y1);
                var color = input.ColorOf(n.UvIndex, defaultLeagueColor);
                int k = VariantIndex(n.FixedUvIndex);
                for (int i = 0; i < 4; i++)
                {
                    colors.Add(color);
                    uv2.Add(Vector2.Zero);
                    // A tile that matches no pattern (a territory one tile wide) has no edge direction.
                    uv4.Add(k >= 0 ? Solid[k].Uv4[i] : Vector2.Zero);
                    uv3.Add(k >= 0 ? Solid[k].Uv3[i] : Vector2.Zero);
                }
                // The split has to pass through the corner with the diagonal step: c3 or c1 for
                // indices 4, 7, 8 and 11, c0 or c2 for the other corner variants. Both splits keep
                // the same winding.
                if (k >= 0 && Solid[k].C1C3)
                {
                    triangles.Add(b); triangles.Add(b + 1); triangles.Add(b + 3);
                    triangles.Add(b + 1); triangles.Add(b + 2); triangles.Add(b + 3);
                }
                else AppendQuadTriangles(triangles, b);
            }
            // Runs after the loop because it matches corners of different nodes that share a
            // position, and so needs the complete lists.
            JoinCorners(vertices, uv2, uv4);
            return () => MakeMesh(vertices, triangles, uv2: uv2, colors: colors, uv3: uv3, uv4: uv4);
        }

        /// <summary>Where a diagonal step meets another direction at one position, uv2 gets the step turned toward it.</summary>
        private static void JoinCorners(List<Vector3> vertices, List<Vector2> uv2, List<Vector2> uv4)
        {
            // Holds the first diagonal step found at each position. Keys compare floats exactly,
            // so touching tiles must compute identical corner coordinates to be matched.
            var recorded = new Dictionary<Vector3, Vector2>();
            for (int i = 0; i < vertices.Count; i++)
                if (uv4[i].X != 0 && uv4[i].Y != 0) recorded.TryAdd(vertices[i], uv4[i]);
            if (recorded.Count == 0) return;
            for (int i = 0; i < vertices.Count; i++)
            {
                if (!recorded.TryGetValue(vertices[i], out var b) || uv4[i] == b) continue;
                var a3 = new Vector3(uv4[i], 0);
                // (a × b) × a is the part of b perpendicular to a, scaled. For a = (0, -1) and b =
                // (1, -1) it gives (1, 0): a border running along x learns on which side the
                // corner lies.
                var t = Vector3.Cross(Vector3.Cross(a3, new Vector3(b, 0)), a3);
                float len = t.Length();
                // The length is zero when this vertex has no step of its own or one parallel to b;
                // dividing then would give NaN.
                uv2[i] = len > 0 ? new Vector2(t.X, t.Y) / len : Vector2.Zero;
            }
        }

        internal Func<Mesh?> GenerateDashMesh(BuildInput input, List<NodeData> nodes)
        {
            var vertices = new List<Vector3>();
            var triangles = new List<int>();
            var uv = new List<Vector2>();
            var uv2 = new List<Vector2>();
            var colors = new List<Color>();
            // Per build: two builds of one component may overlap.
            var corners = new HashSet<Vector2Int>();
            // Collected in a separate pass, since a tile may come before the corner that displaces
            // it.
            foreach (var n in nodes)
                if (VariantIndex(n.FixedUvIndex) is >= 8 and <= 11) corners.Add(new Vector2Int(n.Col, n.Row));
            float w = input.TileWidth;
            float inner = InnerDegree, outer = OuterDegree;
            foreach (var n in nodes)
            {
                // A corner's ring spans three tiles, its own and two neighbours, so side pieces
                // drawn there would overlap the arc.
                if (corners.Contains(new Vector2Int(n.Col + 1, n.Row)) || corners.Contains(new Vector2Int(n.Col, n.Row + 1)) ||
                    corners.Contains(new Vector2Int(n.Col - 1, n.Row)) || corners.Contains(new Vector2Int(n.Col, n.Row - 1))) continue;
                bool dash = n.UvIndex > DashedIdAbove;
                var (x0, y0, x1, _) = Rect(n, w);
                float y1 = y0 + w;
                var color = input.ColorOf(n.UvIndex, defaultLeagueColor);
                // An index of −1 has no case below, so such a tile adds nothing here, whereas the
                // solid mesh still draws it.
                int k = VariantIndex(n.FixedUvIndex);
                switch (k)
                {
                    case >= 0 and <= 3:
                        AppendQuadTriangles(triangles, AppendCorners(vertices, x0, y0, x0 + w, y1));
                        uv.AddRange(SideUv[k]);
                        for (int i = 0; i < 4; i++)
                        {
                            colors.Add(color);
                            // In uv2, x tells arcs (1) from straight sides (0) and y tells dashed
                            // (1) from plain (0); the corner methods write the same pair.
                            uv2.Add(dash ? new Vector2(0, 1) : Vector2.Zero);
                        }
                        break;
                    // For indices 4–7 the fan pivots on the tile corner that has the diagonal step
                    // in Solid, and its radius is one tile, so its rim meets the inner edge of the
                    // adjoining sides.
                    case 4: GenerateInnerCorner(vertices, triangles, uv, uv2, colors, i => -i * inner, dash, color, P(x0 + w, y0), P(x0, y0), w, false); break;
                    case 5: GenerateInnerCorner(vertices, triangles, uv, uv2, colors, i => i * inner, dash, color, P(x0, y0), P(x0 + w, y0), w, true); break;
                    case 6: GenerateInnerCorner(vertices, triangles, uv, uv2, colors, i => i * inner, dash, color, P(x0 + w, y1), P(x0, y1), w, true); break;
                    case 7: GenerateInnerCorner(vertices, triangles, uv, uv2, colors, i => -i * inner, dash, color, P(x0, y1), P(x0 + w, y1), w, false); break;
                    case >= 8 and <= 11:
                        // Ring centres lie diagonally inward from the corner tile. For index 8 at
                        // x0 = y0 = 0 and w = 1 the centre is (-1, 2), and the outer rim runs from
                        // (1, 2) to (-1, 0).
                        float yp = y0 + 2 * w, ym = y0 - w;
                        switch (k)
                        {
                            case 8: GenerateOuterCorner(vertices, triangles, uv, uv2, colors, i => -i * outer, dash, color, P(x0 - w, yp), P(x0, yp), w, false); break;
                            case 9: GenerateOuterCorner(vertices, triangles, uv, uv2, colors, i => i * outer, dash, color, P(x0 + 2 * w, yp), P(x0 + w, yp), w, true); break;
                            case 10: GenerateOuterCorner(vertices, triangles, uv, uv2, colors, i => i * outer, dash, color, P(x0 - w, ym), P(x0, ym), w, true); break;
                            default: GenerateOuterCorner(vertices, triangles, uv, uv2, colors, i => -i * outer, dash, color, P(x0 + 2 * w, ym), P(x0 + w, ym), w, false); break;
                        }
                        break;
                }
            }
            return () => MakeMesh(vertices, triangles, uv, uv2, colors);
        }

        private static Vector3 P(float x, float y) => new(x, y, 0);

        /// <summary>
        /// Listed in corner order c0–c3. v is 0 on the border edge and 1 on the inner edge, while u
        /// runs along the border.
        /// </summary>
        private static readonly Vector2[][] SideUv =
        [
            [new(1, 0), new(1, 1), new(0, 1), new(0, 0)],
            [new(0, 1), new(0, 0), new(1, 0), new(1, 1)],
            [new(1, 1), new(0, 1), new(0, 0), new(1, 0)],
            [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        ];

        /// <summary>
        /// Rotates in the xy plane, counter-clockwise for positive degrees: (1, 0) turned by -90
        /// becomes (0, -1). Any z is dropped.
        /// </summary>
        private static Vector3 Turn(Vector3 dir, float degrees)
        {
            float a = degrees * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
            return new Vector3(dir.X * cos - dir.Y * sin, dir.X * sin + dir.Y * cos, 0);
        }

        /// <summary>A quarter-disc fan of <see cref="innerCount"/> triangles around <paramref name="origin"/>.</summary>
        public void GenerateInnerCorner(List<Vector3> vertices, List<int> triangles, List<Vector2> uv, List<Vector2> uv2, List<Color> colors,
            Func<int, float> degree, bool dash, Color color, Vector3 origin, Vector3 startPoint, float width, bool inverse)
        {
            // startPoint must lie width away from origin: it is the first rim vertex, and a zero
            // distance would normalize to NaN.
            var dir = Vector3.Normalize(startPoint - origin);
            var prev = startPoint;
            var mark = dash ? new Vector2(1, 1) : new Vector2(1, 0);
            for (int i = 1; i <= innerCount; i++)
            {
                var p = origin + Turn(dir, degree(i)) * width;
                // inverse must be true when degree turns positive and false when negative;
                // reversing the vertex order keeps the winding the same either way.
                if (inverse)
                {
                    vertices.Add(origin); vertices.Add(p); vertices.Add(prev);
                    uv.Add(new Vector2(0.5f, 0)); uv.Add(new Vector2(0, 1)); uv.Add(new Vector2(1, 1));
                }
                else
                {
                    vertices.Add(prev); vertices.Add(p); vertices.Add(origin);
                    uv.Add(new Vector2(1, 1)); uv.Add(new Vector2(0, 1)); uv.Add(new Vector2(0.5f, 0));
                }
                // Vertices are not shared between segments because a rim point needs u = 0 as the
                // end of one and u = 1 as the start of the next.
                for (int j = 0; j < 3; j++) { uv2.Add(mark); colors.Add(color); }
                int n = vertices.Count;
                triangles.Add(n - 3); triangles.Add(n - 2); triangles.Add(n - 1);
                prev = p;
            }
        }

        /// <summary>A quarter-ring strip of <see cref="outerCount"/> quads from radius width to 2 × width around <paramref name="origin"/>.</summary>
        public void GenerateOuterCorner(List<Vector3> vertices, List<int> triangles, List<Vector2> uv, List<Vector2> uv2, List<Color> colors,
            Func<int, float> degree, bool dash, Color color, Vector3 origin, Vector3 startPoint, float width, bool inverse)
        {
            var dir = Vector3.Normalize(startPoint - origin);
            var inner = startPoint;
            var outerPoint = startPoint + dir * width;
            var mark = dash ? new Vector2(1, 1) : new Vector2(1, 0);
            for (int i = 1; i <= outerCount; i++)
            {
                var r = Turn(dir, degree(i)) * width;
                var inner2 = origin + r;
                // Doubling the offset puts the outer rim at 2 × width, where v is 0 as on a side's
                // border edge; the inner rim has v = 1.
                var outer2 = origin + 2 * r;
                if (inverse)
                {
                    vertices.Add(inner); vertices.Add(inner2); vertices.Add(outer2); vertices.Add(outerPoint);
                    uv.Add(new Vector2(0, 1)); uv.Add(new Vector2(1, 1)); uv.Add(new Vector2(1, 0)); uv.Add(new Vector2(0, 0));
                }
                else
                {
                    vertices.Add(outerPoint); vertices.Add(outer2); vertices.Add(inner2); vertices.Add(inner);
                    uv.Add(new Vector2(0, 0)); uv.Add(new Vector2(1, 0)); uv.Add(new Vector2(1, 1)); uv.Add(new Vector2(0, 1));
                }
                for (int j = 0; j < 4; j++) { uv2.Add(mark); colors.Add(color); }
                int n = vertices.Count;
                triangles.Add(n - 4); triangles.Add(n - 3); triangles.Add(n - 1);
                triangles.Add(n - 3); triangles.Add(n - 2); triangles.Add(n - 1);
                // The next quad starts from this one's end points, which leaves no gap in the
                // strip.
                inner = inner2;
                outerPoint = outer2;
            }
        }
    }
}
