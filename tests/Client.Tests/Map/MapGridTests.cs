/*
 * Checks the conversion between tile rows and columns and world points, and the weighted random
 * pick of a container's children. Sample is a 4 × 4 grid of 2-unit tiles spanning -4 to 4 on x and
 * z, with columns along xVector and rows along yVector. Neither conversion is limited to the grid:
 * positions outside it are computed in the same way.
 */
using System.Numerics;
using Game.Services.MapService;
using Map;
using Platform;

namespace Client.Tests.Map;

public sealed class MapGridTests : MapRig
{
    private static MapSetting Sample() => new()
    {
        originPos = Vector3.Zero, xVector = Vector3.UnitX, yVector = Vector3.UnitZ, size = new Vector2Int(4, 4), tileSize = 2,
    };

    [Fact]
    public void Corner_is_half_the_grid_back_along_both_axes() => Assert.Equal(new Vector3(-4, 0, -4), Sample().OriginPos);

    /// <summary>
    /// Row comes first, yet x is taken from the column: for (3, 1), x = -4 + 1.5 * 2 = -1 and z =
    /// -4 + 3.5 * 2 = 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -3, -3)]
    [InlineData(3, 1, -1, 3)]
    [InlineData(-1, 5, 7, -5)]
    public void Tile_centres(int row, int col, float x, float z) => Assert.Equal(new Vector3(x, 0, z), Sample().GetPointByGridPos(row, col));

    /// <summary>
    /// Positions are rounded down, not towards zero: x = -4.1 is -0.05 tiles from the corner and so
    /// column -1.
    /// </summary>
    [Theory]
    [InlineData(-4, -4, 0, 0)]      // the grid's own corner
    [InlineData(-4.1f, 0, 2, -1)]   // just left of the grid
    [InlineData(-2, -2, 1, 1)]      // on a boundary: the positive side
    [InlineData(-2.01f, -2.01f, 0, 0)]
    [InlineData(3.9f, 3.9f, 3, 3)]
    [InlineData(4, 4, 4, 4)]        // the far edge is outside
    [InlineData(100, -100, -48, 52)]
    public void Tile_under_a_point(float x, float z, int row, int col)
    {
        Sample().TryGetGridPosByPoint(new Vector3(x, 7, z), out var r, out var c);
        Assert.Equal((row, col), (r, c));
    }

    [Fact]
    public void Centres_map_back_to_their_tile_with_tilted_unit_axes()
    {
        float s = MathF.Sqrt(0.5f);
        var m = new MapSetting { originPos = new Vector3(5, 0, 5), xVector = new Vector3(s, 0, s), yVector = new Vector3(-s, 0, s), size = new Vector2Int(8, 8), tileSize = 1.5f };
        for (int row = -2; row < 10; row++)
            for (int col = -2; col < 10; col++)
            {
                // A centre lies half a tile from the nearest edge, so small float errors from the
                // tilted axes cannot move it to a neighbour.
                m.TryGetGridPosByPoint(m.GetPointByGridPos(row, col), out var r, out var c);
                Assert.Equal((row, col), (r, c));
            }
    }

    [Fact]
    public void Weighted_pick_follows_the_weights_and_never_picks_weight_zero()
    {
        var root = new GameObject("root");
        var container = root.AddComponent<RandomContainer>();
        string[] names = ["zero", "one", "three"];
        int[] weights = [0, 1, 3];
        for (int i = 0; i < 3; i++)
        {
            var child = new GameObject(names[i]);
            child.Transform.SetParent(root.Transform);
            child.AddComponent<RandomObj>().random = weights[i];
            if (i == 2) child.SetActive(false); // inactive ones count too
        }
        var counts = names.ToDictionary(n => n, _ => 0);
        for (int i = 0; i < 4000; i++) counts[container.RandomObject()!.Name]++;
        Assert.Equal(0, counts["zero"]);
        // Weights 1 and 3 give about 1000 and 3000 of the 4000 picks; the bounds around a ratio of
        // 3 leave room for chance.
        Assert.InRange(counts["three"] / (double)counts["one"], 2.5, 3.6);
        Assert.Equal(3, container._randomObjs.Length);
    }

    [Fact]
    public void Nothing_to_pick_gives_none()
    {
        var root = new GameObject("root");
        var container = root.AddComponent<RandomContainer>();
        Assert.Null(container.RandomObject());
        // A weight of 0 leaves nothing to draw, so the answer stays null.
        root.AddComponent<RandomObj>().random = 0;
        Assert.Null(container.RandomObject());
    }
}
