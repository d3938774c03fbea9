/*
 * Drives a SparseMatrixInt from Lua scripts through the registered bindings. The constructor
 * publishes the matrix as the global m, so script and test work on one object, and the tests check
 * both the script's results and the fields on the C# side.
 */
using Ostrel.Services.LuaService;
using Ostrel.Util;
using Platform.Lua;

namespace Client.Tests.Foundation;

/// <summary>The grid matrix as the scripts use it, through the real bindings.</summary>
public sealed class SparseMatrixLuaTests : IDisposable
{
    private readonly LuaVm _vm = new();
    private readonly SparseMatrixInt _matrix = new();

    public SparseMatrixLuaTests()
    {
        LuaBindings.Register(_vm);
        _vm.SetGlobal("m", _matrix);
    }

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void A_script_fills_the_matrix_from_nested_tables_and_reads_it_back()
    {
        // GetValue counts rows and columns from 0, although Lua tables start at 1. The pos of (3,
        // 1) reads row 1, column 3, which is 2, and pcall hands the error back as the last result.
        object?[] r = _vm.DoString("""
            m:SetFromGrid({ {5, 5, 5, 7}, {1, 2, 2, 2} })
            m.pos = CS.Platform.Vector2Int(3, 1)
            local ok, err = pcall(m.GetValue, m, 0, 4)
            return m:GetValue(0, 2), m:GetValue(0, 3), m:GetValue(1, 0), m:GetValue(m.pos.Y, m.pos.X), err
            """, "=grid");
        Assert.Equal(5L, r[0]);
        Assert.Equal(7L, r[1]);
        Assert.Equal(1L, r[2]);
        Assert.Equal(2L, r[3]);
        Assert.Contains("SparseMatrix Out of range (4, 0)!", (string)r[4]!, StringComparison.Ordinal);
        Assert.Equal([0, 4], _matrix.rowAnchor);
        Assert.Equal(new Platform.Vector2Int(3, 1), _matrix.pos);
    }

    [Fact]
    public void Ragged_rows_are_refused_before_the_matrix_changes()
    {
        // Gives the matrix known content, so the last assertion can show that the refused call
        // left it alone.
        _matrix.SetFromGrid(new[,] { { 9 } });
        var e = Assert.Throws<LuaException>(() => _vm.DoString("m:SetFromGrid({ {1, 2}, {3} })", "=grid"));
        Assert.Equal("grid:1: bad argument #1 to 'SparseMatrixInt.SetFromGrid' (bad row #2 (2 entries expected, got 1))", e.Message);
        Assert.Equal([1, 9], _matrix.indexArray);
    }
}
