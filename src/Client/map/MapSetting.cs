using System.Numerics;
using Platform;

namespace Game.Services.MapService
{
    /// <summary>
    /// Where the square tile grid lies in the world. Tiles are (row, col), counted from the corner at
    /// −½ size on both axes; flat arrays index a tile as col + row × size.x.
    /// </summary>
    public class MapSetting : ScriptableObject
    {
        /// <summary>World position of the grid's centre.</summary>
        public Vector3 originPos;
        /// <summary>Column axis: the column number grows along it.</summary>
        public Vector3 xVector = Vector3.UnitX;
        /// <summary>Row axis: the row number grows along it.</summary>
        public Vector3 yVector = Vector3.UnitZ;
        /// <summary>Grid size in tiles: X columns, Y rows.</summary>
        public Vector2Int size;
        public float tileSize = 1;

        /// <summary>The outer corner of tile (0, 0).</summary>
        public Vector3 OriginPos => originPos - xVector * (tileSize * size.X * 0.5f) - yVector * (tileSize * size.Y * 0.5f);

        /// <summary>The world centre of tile (row, col); any integers, also outside the grid.</summary>
        public Vector3 GetPointByGridPos(int row, int col)
        {
            var o = OriginPos;
            float t = tileSize;
            var a = o + xVector * (t * col) + yVector * (t * row);
            var b = o + yVector * (t * (row + 1)) + xVector * (t * (col + 1));
            return (a + b) * 0.5f;
        }

        /// <summary>The tile under a world point, without a bounds check (results may lie outside the grid).</summary>
        public void TryGetGridPosByPoint(Vector3 point, out int row, out int col)
        {
            var v = point - OriginPos;
            col = AxisCell(v, xVector, tileSize);
            row = AxisCell(v, yVector, tileSize);
        }

        /// <summary>⌊signed distance along the axis ÷ unit⌋, as the projection length with the sign of the dot product.</summary>
        internal static int AxisCell(Vector3 v, Vector3 axis, float unit)
        {
            float d = Vector3.Dot(v, axis);
            float len2 = axis.LengthSquared();
            float m = len2 > 0 ? MathF.Abs(d) / MathF.Sqrt(len2) / unit : 0;
            return d > 0 ? (int)MathF.Floor(m) : -(int)MathF.Ceiling(m);
        }
    }
}

namespace Map
{
    /// <summary>Picks one <see cref="RandomObj"/> below it at random, by weight.</summary>
    public class RandomContainer : MonoBehaviour
    {
        public RandomObj[] _randomObjs = Array.Empty<RandomObj>();

        private static readonly Random Rng = new();

        /// <summary>The object of one weighted pick among this object and its descendants (inactive ones included); none when every weight is 0.</summary>
        public GameObject? RandomObject()
        {
            _randomObjs = GameObject.GetComponentsInChildren<RandomObj>(true).ToArray();
            long total = 0;
            foreach (var o in _randomObjs) total += Math.Max(0, o.random);
            if (total == 0) return null;
            // Same distribution as a table of each index repeated by its weight, without building it.
            long k = Rng.NextInt64(total);
            foreach (var o in _randomObjs)
            {
                k -= Math.Max(0, o.random);
                if (k < 0) return o.GameObject;
            }
            return null;
        }

        public void Test() => Debug.Log(RandomObject()?.Name ?? "none");
    }

    /// <summary>A weighted choice of a <see cref="RandomContainer"/>.</summary>
    public class RandomObj : MonoBehaviour
    {
        public int random;
    }

    /// <summary>Marks a template object in the map scenes.</summary>
    public class GenerateTemplate : MonoBehaviour { }

    /// <summary>Marks a test map object.</summary>
    public class TestMap : MonoBehaviour { }

    /// <summary>Marks the world editor object.</summary>
    public class WorldEditor : MonoBehaviour { }
}
