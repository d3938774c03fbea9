/*
 * Checks the lane geometry that traffic follows: the lanes of straight and crossing nodes, and the
 * u-turn made by merging two lines. Nodes are asked for a line by index, by position or by both,
 * and the result is judged by its end points, its length and the positions along it. The tests
 * share no state, only the Near helper.
 */
using System.Numerics;
using Game.Services.TrafficService;

namespace Client.Tests.Traffic;

public sealed class LaneGraphTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void A_straight_node_has_two_opposite_lanes_and_finds_lines_only_from_its_lane_points()
    {
        var node = new StraightNode([new(0, 0, 0.5f), new(0, 0, -0.5f)], 0.1f);
        var lane0 = node.GetLine(0)!;
        var lane1 = node.GetLine(1)!;
        Assert.Equal((new Vector3(0.1f, 0, -0.5f), new Vector3(0.1f, 0, 0.5f)), (lane0.StartPos, lane0.EndPos));
        Assert.Equal((new Vector3(-0.1f, 0, 0.5f), new Vector3(-0.1f, 0, -0.5f)), (lane1.StartPos, lane1.EndPos));
        Assert.Null(node.GetLine(2));
        Near(new Vector3(0.1f, 0, -0.5f), node.GetLine(new Vector3(0.1f, 0, 0.5f))!.EndPos);  // from a lane's point 1 back to its point 0
        // An offset of 0.01 from a lane point is already too far to match.
        Assert.Null(node.GetLine(new Vector3(0.11f, 0, 0.5f)));
    }

    /// <summary>
    /// Both turns are quarter circles from (-0.5, 0.1). The tight one has radius 0.4 and length
    /// 0.628, the wide one radius 0.6 and length 0.942.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, 0.1f, false)]   // straight on
    [InlineData(1, -0.1f, 0.5f, true)]   // tight turn
    [InlineData(2, 0.1f, -0.5f, true)]   // wide turn: the farthest candidate is the crossing lane's far point, skipped
    public void A_crossing_node_leads_straight_on_and_turns_to_the_expected_lane_points(int index, float x, float z, bool arc)
    {
        var node = new CrossNode(Vector3.Zero, 1, 0.1f);
        var line = node.GetLine(new Vector3(-0.5f, 0, 0.1f), index)!;
        Near(new Vector3(x, 0, z), line.EndPos);
        Near(line.EndPos, line.GetPosition(line.Distance));
        Near(line.StartPos, line.GetPosition(0));
        if (arc) Assert.Equal(MathF.PI * (index == 1 ? 0.4f : 0.6f) / 2, line.Distance, 4);
        Assert.Null(node.GetLine(Vector3.Zero, 3));
    }

    [Fact]
    public void Merging_two_straight_lines_makes_a_u_turn_whose_length_is_the_whole_circle()
    {
        var a = new Line(null, new Vector3(1, 0, 0), new Vector3(1, 0, 5));
        var b = new Line(null, new Vector3(-1, 0, 5), new Vector3(-1, 0, 0));
        var u = Line.MergeLine(a, b)!;
        Assert.Equal(2 * MathF.PI, u.Distance, 4);  // π·|p1 − p4| for |p1 − p4| = 2
        Near(new Vector3(-1, 0, 0), u.GetPosition(u.Distance));
        // The path is a half circle of radius 1, but positions are spread over a Distance of 2π,
        // so its top is reached at π.
        Near(new Vector3(0, 0, 1), u.GetPosition(u.Distance / 2));  // halfway round, inside the lanes it replaces
        Assert.Null(Line.MergeLine(u, b));
        Assert.Null(Line.MergeLine(a, u));
        Assert.True(u.Equal(Line.MergeLine(a, b)));
        Assert.False(u.Equal(a));
    }
}
