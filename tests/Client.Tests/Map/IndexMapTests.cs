/*
 * Checks the path from a text of map areas to the overlay managers. An entry x,y,id,side writes id
 * + 1 over a square of a flat array, at x + y * mapSize, and yields the keys of the chunks around
 * it. The first tests call the parser directly. The later ones start jobs that run off the main
 * thread and are delivered while frames are stepped, so they wait and step before they assert.
 */
using Game.Services.MapService;
using Game.Services.MapService.Internal;
using Platform;

namespace Client.Tests.Map;

/// <summary>Records the notifications an index map hands to its overlay managers.</summary>
public sealed class IndexMapTests : MapRig
{
    private static short[] Cells(string text, int mapSize = 40)
    {
        ChunkIndexArray.TryGet(mapSize, 10, text, out var cells, out _);
        return cells;
    }

    private static int[] Written(short[] cells, int mapSize, short value) =>
        Enumerable.Range(0, cells.Length).Where(i => cells[i] == value).ToArray();

    private static int[] Square(int x0, int y0, int x1, int y1, int mapSize) =>
        (from y in Enumerable.Range(y0, y1 - y0 + 1) from x in Enumerable.Range(x0, x1 - x0 + 1) select x + y * mapSize).Order().ToArray();

    /// <summary>
    /// The square starts at x - (side - 1) / 2 in whole numbers, so side 4 around 10 covers 9 to
    /// 12, with the extra tile on the high side. Id 32766 is the largest whose id + 1 still fits a
    /// short.
    /// </summary>
    [Theory]
    [InlineData("10,10,4,3", 5, 9, 9, 11, 11)]
    [InlineData("10,10,4,4", 5, 9, 9, 12, 12)]
    [InlineData("10,10,4,1", 5, 10, 10, 10, 10)]
    [InlineData("0,0,2,5", 3, 0, 0, 2, 2)]          // clipped at the map's first row and column
    [InlineData("39,20,0,3", 1, 38, 19, 39, 21)]    // clipped at the right edge, not wrapped to the next row
    [InlineData("20,20,32766,1", short.MaxValue, 20, 20, 20, 20)]
    public void Areas_write_their_square(string text, short value, int x0, int y0, int x1, int y1) =>
        Assert.Equal(Square(x0, y0, x1, y1, 40), Written(Cells(text), 40, value));

    [Fact]
    public void An_area_names_its_chunks_and_their_neighbours()
    {
        // Keys are row * 10000 + column. Tiles 9 to 11 touch chunks 0 and 1 on both axes; one
        // neighbour on each side makes 4 × 4 = 16 keys, including some off the map, such as -10001
        // for (-1, -1).
        ChunkIndexArray.TryGet(40, 10, "10,10,4,3", out _, out var keys);
        Assert.Equal([-10001, -10000, -9999, -9998, -1, 0, 1, 2, 9999, 10000, 10001, 10002, 19999, 20000, 20001, 20002], keys.Order());
        ChunkIndexArray.TryGet(40, 10, "10,10,4,3;11,11,4,1", out _, out var again);
        Assert.Equal(16, again.Count);
    }

    /// <summary>
    /// Too few fields, a non-number, ids outside -1 to 32766 and a negative side. Id -1 is valid
    /// and stores 0, which clears a cell.
    /// </summary>
    [Theory]
    [InlineData("1,2,3")]
    [InlineData("1,2,x,4")]
    [InlineData("1,2,32767,1")]
    [InlineData("1,2,-2,1")]
    [InlineData("1,2,3,-1")]
    public void TryGet_rejects_a_malformed_entry(string text) =>
        Assert.Throws<FormatException>(() => ChunkIndexArray.TryGet(40, 10, text, out _, out _));

    [Fact]
    public void Huge_numbers_in_an_area_cost_no_more_than_the_map_and_do_not_overflow()
    {
        // The first entry fills the map with 2 and the last lies wholly outside it: bounds that
        // wrapped round could write its 4 and lower the count.
        var cells = Cells("20,20,1,2147483647;-2147483648,-2147483648,1,5;2147483647,2147483647,3,2147483647");
        Assert.Equal(40 * 40, Written(cells, 40, 2).Length);
    }

    private (ChunkIndexArray Index, Recorder Manager, int _) Rig()
    {
        var go = new GameObject("index");
        var index = go.AddComponent<ChunkIndexArray>();
        var manager = new GameObject("overlay").AddComponent<Recorder>();
        manager.mapSetting = Grid(40);
        var template = new GameObject("territory").AddComponent<ChunkMeshMergedForLeagueRange>();
        template.GameObject.SetActive(false);
        manager.tileTemplate = template;
        index.leagueRangeManagers = [manager];
        return (index, manager, 0);
    }

    /// <summary>An overlay manager that counts what it is handed.</summary>
    public sealed class Recorder : ChunkMeshLeagueRangeManager
    {
        public event Action? Notified;
        public override void OnIndexArrayChange(short[] indexArray, List<int> changeMeshList, string leagueColorStr)
        {
            Notified?.Invoke();
            base.OnIndexArrayChange(indexArray, changeMeshList, leagueColorStr);
        }
    }

    [Fact]
    public void Jobs_notify_once_each_one_per_frame_and_write_over_earlier_cells()
    {
        var (index, manager, _) = Rig();
        index.SetMapData(40, "10,10,4,3", "4,#FF0000");
        Pump(() => manager.IndexArray != null);
        var cells = manager.IndexArray!;
        Assert.Equal(5, cells[10 + 10 * 40]);
        Assert.True(manager.TryGetLeagueColor(4, out var red) && red == new Color(1, 0, 0, 1));
        index.SetFogOfWarMapData(40, "10,10,-1;30,30,7", "");
        // Waits on the array taken before the second job, because that job writes into the same
        // one. Id -1 sets (10, 10) to 0 while (11, 10) keeps its 5.
        Pump(() => cells[30 + 30 * 40] == 8);
        Assert.Equal((0, 5), (cells[10 + 10 * 40], cells[11 + 10 * 40]));
        Assert.Empty(Problems);
    }

    [Theory]
    [InlineData("1,1,1,1;;2,2,2,1", true)]
    [InlineData("1,1,1,1;", true)]
    [InlineData("1,1,1,1;2,2,bad,1", true)]
    [InlineData("1,1,1,1;2,2,40000,1", true)]
    public void A_malformed_or_empty_entry_ends_the_job_without_notifying(string text, bool firstWritten)
    {
        var (index, manager, _) = Rig();
        int notified = 0;
        manager.Notified += () => notified++;
        index.SetMapData(40, text, "");
        // A missing notification gives nothing to wait for, so the job gets a fixed time and then
        // three frames. Entries before the bad one stay written.
        Thread.Sleep(100);
        Frames(3);
        Assert.Equal(0, notified);
        Assert.Equal(firstWritten, index.IndexArray![1 + 40] == 2);
        Assert.Equal(0, index.IndexArray![2 + 80]);
    }

    [Fact]
    public void Finished_jobs_are_handed_over_one_per_frame()
    {
        var (index, manager, _) = Rig();
        int notified = 0;
        manager.Notified += () => notified++;
        index.SetFogOfWarMapData(40, "1,1,1", "");
        // The sleeps let each job finish with no frame stepped, so that both are waiting when the
        // first frame comes.
        Thread.Sleep(100);
        index.SetFogOfWarMapData(40, "2,2,1", "");
        Thread.Sleep(100);
        Frames();
        Assert.Equal(1, notified);
        Frames();
        Assert.Equal(2, notified);
    }

    [Fact]
    public void Colours_update_by_id_and_a_malformed_colour_entry_stops_the_change()
    {
        var (_, manager, _) = Rig();
        manager.SetLeagueColor(5, Color.Black);
        // An id with decimals is cut, not rounded: 9.8 sets id 9. Id 5 is not in the text and
        // keeps its black, so new colours are merged into the known ones.
        manager.OnIndexArrayChange(new short[1600], [], "3,#FF000080;7,#00FF00FF;9.8,red");
        Assert.True(manager.TryGetLeagueColor(3, out var c3) && Math.Abs(c3.A - 128 / 255f) < 1e-6 && c3.R == 1);
        Assert.True(manager.TryGetLeagueColor(7, out var c7) && c7 == new Color(0, 1, 0, 1));
        Assert.True(manager.TryGetLeagueColor(9, out var c9) && c9 == Color.Red);
        Assert.True(manager.TryGetLeagueColor(5, out var c5) && c5 == Color.Black);
        manager.OnIndexArrayChange(new short[1600], [], "4,#0000FF;nocolour");
        Assert.Contains(Problems, l => l.Contains("needs an id and a colour"));
    }
}
