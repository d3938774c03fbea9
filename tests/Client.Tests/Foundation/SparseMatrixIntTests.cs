/*
 * Checks the run-length form in which SparseMatrixInt keeps an integer grid, and the lookups made
 * from it. Grid parses rows from text and Matrix loads them; the tests then compare the stored
 * arrays or read cells inside and outside the grid. The indexArray holds pairs of run length and
 * value, row after row, and rowAnchor holds the position at which each row's pairs begin.
 */
using Ostrel.Util;

namespace Client.Tests.Foundation;

public sealed class SparseMatrixIntTests
{
    /// <summary>Rows separated by '|', values by spaces; "|" is two rows of no columns.</summary>
    private static int[,] Grid(string text)
    {
        // Dropping empty entries turns each side of "|" into a row of no columns, where int.Parse
        // would otherwise fail on an empty string.
        var rows = text.Split('|').Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray()).ToArray();
        // The first row sets the width: a longer later row would throw, a shorter one would be
        // filled up with zeros.
        var grid = new int[rows.Length, rows.Length == 0 ? 0 : rows[0].Length];
        for (int r = 0; r < rows.Length; r++)
        {
            for (int c = 0; c < rows[r].Length; c++) grid[r, c] = rows[r][c];
        }
        return grid;
    }

    private static SparseMatrixInt Matrix(string grid)
    {
        var matrix = new SparseMatrixInt();
        matrix.SetFromGrid(Grid(grid));
        return matrix;
    }

    /// <summary>
    /// In "1 2 1|3 3 3" the first row has three runs, so six numbers, and the second row starts at
    /// 6 with the pair 3, 3. Runs do not join across rows: "1 1|1 1" keeps two pairs.
    /// </summary>
    [Theory]
    [InlineData("5 5 5 7", new[] { 0 }, new[] { 3, 5, 1, 7 })]
    [InlineData("1 1|1 1", new[] { 0, 2 }, new[] { 2, 1, 2, 1 })]
    [InlineData("1 2 1|3 3 3", new[] { 0, 6 }, new[] { 1, 1, 1, 2, 1, 1, 3, 3 })]
    [InlineData("-4|0|0", new[] { 0, 2, 4 }, new[] { 1, -4, 1, 0, 1, 0 })]
    [InlineData("|", new[] { 0, 0 }, new int[0])]
    public void SetFromGrid_stores_each_rows_runs(string grid, int[] anchors, int[] pairs)
    {
        var matrix = Matrix(grid);

        Assert.Equal(anchors, matrix.rowAnchor);
        Assert.Equal(pairs, matrix.indexArray);
    }

    [Fact]
    public void Every_cell_reads_back()
    {
        var random = new Random(99);
        var grid = new int[23, 31];
        for (int r = 0; r < 23; r++)
        {
            // About one cell in four draws a value from -2 to 2 and the others copy their left
            // neighbour, which gives runs of varied length.
            for (int c = 0; c < 31; c++) grid[r, c] = random.Next(4) == 0 ? random.Next(-2, 3) : (c == 0 ? 0 : grid[r, c - 1]);
        }
        var matrix = new SparseMatrixInt();
        matrix.SetFromGrid(grid);

        for (int r = 0; r < 23; r++)
        {
            for (int c = 0; c < 31; c++) Assert.Equal(grid[r, c], matrix.GetValue(r, c));
        }
    }

    [Theory]
    [InlineData("5 5 5 7", 0, 2, 5)]
    [InlineData("5 5 5 7", 0, 3, 7)]
    [InlineData("1 1|2 2", 1, 0, 2)]
    public void GetValue_finds_the_run_holding_the_column(string grid, int row, int col, int value)
    {
        Assert.Equal(value, Matrix(grid).GetValue(row, col));
    }

    /// <summary>
    /// The message names the column before the row. Column 2 of row 0 in "1 1|2 2" must fail and
    /// not read on into the next row's run.
    /// </summary>
    [Theory]
    [InlineData("5 5 5 7", 0, 4, "SparseMatrix Out of range (4, 0)!")]
    [InlineData("5 5 5 7", 0, -1, "SparseMatrix Out of range (-1, 0)!")]
    [InlineData("1 1|2 2", 0, 2, "SparseMatrix Out of range (2, 0)!")]
    [InlineData("1 1|2 2", 1, 2, "SparseMatrix Out of range (2, 1)!")]
    [InlineData("|", 0, 0, "SparseMatrix Out of range (0, 0)!")]
    [InlineData("|", 1, 0, "SparseMatrix Out of range (0, 1)!")]
    public void GetValue_past_the_rows_runs_raises_out_of_range(string grid, int row, int col, string message)
    {
        // Any exception type is accepted here; the message alone is compared.
        Assert.Equal(message, Assert.ThrowsAny<Exception>(() => Matrix(grid).GetValue(row, col)).Message);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void GetValue_of_a_row_outside_the_grid_is_rejected(int row)
    {
        Assert.ThrowsAny<IndexOutOfRangeException>(() => Matrix("1 1|2 2").GetValue(row, 0));
    }
}
