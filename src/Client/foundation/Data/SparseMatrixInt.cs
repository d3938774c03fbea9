using Platform;

namespace Ostrel.Util;

/// <summary>
/// A run-length-encoded integer grid: each row's runs of equal values as (count, value) pairs in
/// <see cref="ArrayAsset{T}.indexArray"/>, and the index of each row's first pair in <see cref="SparseMatrix{T}.rowAnchor"/>.
/// </summary>
public class SparseMatrixInt : SparseMatrix<int>
{
    /// <summary>Cell read by <see cref="Test"/> (x column, y row).</summary>
    public Vector2Int pos;

    /// <summary>Rebuilds the encoding from a grid of [row, column].</summary>
    public void SetFromGrid(int[,] grid)
    {
        int rows = grid.GetLength(0);
        int cols = grid.GetLength(1);
        var anchors = new int[rows];
        var pairs = new List<int>();
        for (int r = 0; r < rows; r++)
        {
            anchors[r] = pairs.Count;
            int rowStart = pairs.Count;
            for (int c = 0; c < cols; c++)
            {
                int value = grid[r, c];
                if (pairs.Count > rowStart && pairs[^1] == value) pairs[^2]++;
                else
                {
                    pairs.Add(1);
                    pairs.Add(value);
                }
            }
        }
        rowAnchor = anchors;
        indexArray = pairs.ToArray();
    }

    public int GetValue(int row, int col)
    {
        if ((uint)row >= (uint)rowAnchor.Length)
        {
            throw new IndexOutOfRangeException($"SparseMatrix row {row} is outside 0 to {rowAnchor.Length - 1}!");
        }
        if (col >= 0)
        {
            int end = row + 1 < rowAnchor.Length ? rowAnchor[row + 1] : indexArray.Length;
            int sum = 0;
            for (int i = rowAnchor[row]; i + 1 < end; i += 2)
            {
                sum += indexArray[i];
                if (sum > col) return indexArray[i + 1];
            }
        }
        throw new IndexOutOfRangeException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SparseMatrix Out of range ({0}, {1})!", col, row));
    }

    /// <summary>Self-test: writes the value at <see cref="pos"/> to the engine log.</summary>
    public void Test() => Debug.Log(GetValue(pos.Y, pos.X));
}
