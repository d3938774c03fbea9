using System.Numerics;
using Platform;

namespace Game.Services.TrafficService
{
    /// <summary>One road cell of the lane graph.</summary>
    public abstract class TrafficNode
    {
        public readonly List<TrafficObject> OwnTrafficObjects = new();
        /// <summary>The node's road cell (x = column, y = row).</summary>
        public Vector2Int GridPos;

        public abstract Line? GetLine(Vector3 startPos, int index);

        /// <summary>Approximate float equality: relative 1e-6, with a floor of a few smallest floats.</summary>
        internal static bool Approximately(float a, float b) =>
            MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8 * float.Epsilon);

        internal static bool Coincide(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-5f;

        /// <summary>cross(d, up) for the vertical up axis.</summary>
        internal static Vector3 Side(Vector3 d) => new(-d.Z, 0, d.X);
    }

    /// <summary>An end or straight piece: two opposite lanes.</summary>
    public class StraightNode : TrafficNode
    {
        internal readonly List<List<Vector3>> _wayPoints;

        /// <summary>Lanes from the road's two edge points P0, P1: lane 0 from P1 to P0 and lane 1 from P0 to P1, on either side at <paramref name="roadWidth"/>.</summary>
        public StraightNode(IReadOnlyList<Vector3> wayPoints, float roadWidth)
        {
            var p0 = wayPoints[0];
            var p1 = wayPoints[1];
            var s = Side(Vector3.Normalize(p1 - p0)) * roadWidth;
            _wayPoints = [[p1 + s, p0 + s], [p0 - s, p1 - s]];
        }

        /// <summary>The lane segment starting at a lane point that coincides with <paramref name="point"/>; null when none does.</summary>
        public Line? GetLine(Vector3 point)
        {
            foreach (var lane in _wayPoints)
                for (int i = 0; i < lane.Count; i++)
                {
                    if (!Coincide(lane[i], point)) continue;
                    if (i == 0 && lane.Count > 1) return new Line(this, point, lane[1]);
                    if (i == 1) return new Line(this, point, lane[0]);
                }
            return null;
        }

        /// <summary>Lane <paramref name="index"/> as a whole; null for a missing or empty lane.</summary>
        public Line? GetLine(int index)
        {
            if ((uint)index >= (uint)_wayPoints.Count || _wayPoints[index].Count < 2) return null;
            var lane = _wayPoints[index];
            return new Line(this, lane[0], lane[1]);
        }

        public override Line? GetLine(Vector3 startPos, int index) => GetLine(startPos);
    }

    /// <summary>A T, cross, corner or lone piece: two lane points on each edge, lines straight on, tight and wide turns.</summary>
    public class CrossNode : TrafficNode
    {
        internal readonly List<Vector3> _wayPoints = new(8);
        private readonly List<Vector3> _findPoints = new(8);

        public CrossNode(Vector3 middlePos, float tileSize, float roadWidth)
        {
            float h = tileSize / 2;
            Span<Vector3> edges = [new(-h, 0, 0), new(h, 0, 0), new(0, 0, h), new(0, 0, -h)];
            foreach (var e in edges)
            {
                var edge = middlePos + e;
                var s = Side(Vector3.Normalize(middlePos - edge)) * roadWidth;
                _wayPoints.Add(edge + s);
                _wayPoints.Add(edge - s);
            }
        }

        public override Line? GetLine(Vector3 startPos, int index) => index switch
        {
            0 => GetStraitLine(startPos),
            1 => GetRightLine(startPos),
            2 => GetLeftLine(startPos),
            _ => null,
        };

        /// <summary>Straight on: to the farthest lane point sharing x or z with <paramref name="pos"/>.</summary>
        public Line? GetStraitLine(Vector3 pos)
        {
            Collect(pos, sameAxis: true);
            if (_findPoints.Count == 0) return null;
            return new Line(this, pos, Farthest(pos, skip: 0));
        }

        /// <summary>The tight turn: a quarter arc to the nearest lane point off both of <paramref name="pos"/>'s axes.</summary>
        public Line? GetRightLine(Vector3 pos)
        {
            Collect(pos, sameAxis: false);
            if (_findPoints.Count == 0) return null;
            var end = Farthest(pos, skip: _findPoints.Count - 1);
            return new Line(this, GetOriginPos(pos, end, true), pos, end, true, false);
        }

        /// <summary>The wide turn: a quarter arc to the second farthest lane point off both axes.</summary>
        public Line? GetLeftLine(Vector3 pos)
        {
            Collect(pos, sameAxis: false);
            if (_findPoints.Count < 2) return null;
            var end = Farthest(pos, skip: 1);
            return new Line(this, GetOriginPos(pos, end, false), pos, end, false, false);
        }

        private void Collect(Vector3 pos, bool sameAxis)
        {
            _findPoints.Clear();
            foreach (var p in _wayPoints)
            {
                if (Coincide(p, pos)) continue;
                bool sx = Approximately(p.X, pos.X), sz = Approximately(p.Z, pos.Z);
                if (sameAxis ? sx || sz : !sx && !sz) _findPoints.Add(p);
            }
        }

        /// <summary>The candidate at place <paramref name="skip"/> ordered from farthest to nearest (ties keep lane-point order).</summary>
        private Vector3 Farthest(Vector3 pos, int skip)
        {
            // Selection by rank: the lists hold at most eight points.
            int n = _findPoints.Count;
            for (int i = 0; i < n; i++)
            {
                float di = Vector3.DistanceSquared(_findPoints[i], pos);
                int rank = 0;
                for (int j = 0; j < n; j++)
                {
                    float dj = Vector3.DistanceSquared(_findPoints[j], pos);
                    if (dj > di || (dj == di && j < i)) rank++;
                }
                if (rank == skip) return _findPoints[i];
            }
            return _findPoints[0];
        }

        /// <summary>Centre of the quarter arc from p1 to p2 turning right (positive rotation) or left.</summary>
        internal static Vector3 GetOriginPos(Vector3 p1, Vector3 p2, bool isRight)
        {
            var v = p2 - p1;
            var n = Side(v);
            if (isRight) n = -n;
            float len = n.Length();
            return (p1 + p2) / 2 + (len > 0 ? n / len : Vector3.Zero) * (v.Length() / 2);
        }
    }

    /// <summary>One segment of a route: a straight stretch, a quarter circle or a half-circle U-turn.</summary>
    public class Line
    {
        public Vector3 StartPos;
        public Vector3 EndPos;
        public float Distance;
        internal float _degree;
        internal Vector3 _originPos;
        internal bool _isRight;
        internal bool _isCycle;

        public TrafficNode? Owner { get; }

        public Line(TrafficNode? owner, Vector3 startPos, Vector3 endPos)
        {
            Owner = owner;
            StartPos = startPos;
            EndPos = endPos;
            Distance = Vector3.Distance(startPos, endPos);
        }

        public Line(TrafficNode? owner, Vector3 originPos, Vector3 startPos, Vector3 endPos, bool isRight, bool halfCycle)
        {
            Owner = owner;
            _originPos = originPos;
            StartPos = startPos;
            EndPos = endPos;
            _isRight = isRight;
            _isCycle = true;
            _degree = halfCycle ? MathF.PI : MathF.PI / 2;
            Distance = Vector3.Distance(originPos, startPos) * 2 * MathF.PI / (halfCycle ? 1 : 4);
        }

        /// <summary>The point <paramref name="length"/> along the segment.</summary>
        public Vector3 GetPosition(float length)
        {
            float f = Distance > 0 ? length / Distance : 0;
            if (!_isCycle) return Vector3.Lerp(StartPos, EndPos, Math.Clamp(f, 0, 1));
            // Degrees as the engine rotates, so a full arc lands on the same float as its end would.
            float angle = f * _degree * 57.29578f * (MathF.PI / 180) * (_isRight ? 1 : -1);
            var (sin, cos) = MathF.SinCos(angle);
            var r = StartPos - _originPos;
            return _originPos + new Vector3(r.X * cos + r.Z * sin, r.Y, -r.X * sin + r.Z * cos);
        }

        /// <summary>A U-turn from <paramref name="inLine"/>'s start to <paramref name="outLine"/>'s end; null when either is an arc.</summary>
        public static Line? MergeLine(Line? inLine, Line? outLine)
        {
            if (inLine == null || outLine == null || inLine._isCycle || outLine._isCycle) return null;
            return new Line(inLine.Owner, (inLine.StartPos + outLine.EndPos) / 2, inLine.StartPos, outLine.EndPos, false, true);
        }

        public bool Equal(Line? line) =>
            line != null && StartPos == line.StartPos && EndPos == line.EndPos && _originPos == line._originPos
            && _isRight == line._isRight && _isCycle == line._isCycle && TrafficNode.Approximately(Distance, line.Distance);
    }
}
