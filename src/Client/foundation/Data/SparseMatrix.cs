namespace Ostrel.Util;

/// <summary>A grid stored row by row; <see cref="rowAnchor"/> holds where each row starts in the stored array.</summary>
public class SparseMatrix<T> : ArrayAsset<T>
{
    public int[] rowAnchor = [];
}
