/*
 * Checks how a Line turns its nodes into break points, answers position and nearest-point queries,
 * and joins other lines. The tests build lines with the fixture's MakeLine and Polyline helpers,
 * then read BreakNodes, where a point carries the length of the piece it starts. Segment indices
 * are indices of those points, and segementCount counts points, not pieces. AllLines and
 * GlobalLines are static lists shared by the lines of a world, so a search or merge depends on
 * which lines exist when it is called.
 */
using System.Numerics;
using Nimbel.Engine;
using StudioLurvo.LurvoNimbel.Utils;
using EMode = StudioLurvo.LurvoNimbel.Utils.Line.EMode;

namespace Nimbel.Game.Tests.Ring;

public sealed class LineBreakDownTests : WorldFixture
{
    /// <summary>
    /// The handles are positions, not offsets: both lie at height 2 above a chord from (0, 0) to
    /// (4, 0).
    /// </summary>
    private static Line Curve(int precision) => MakeLine(
        [Node(0, 0, EMode.Free, right: new Vector3(1, 2, 0)), Node(4, 0, EMode.Free, left: new Vector3(3, 2, 0))], precision);

    /// <summary>
    /// Sampling starts at 0 and moves by 1/precision, and the end point is then added. Precision 1
    /// samples 0 and 1 and adds the end, 3 points; 25 samples 0 to 24 steps and adds the end, 26.
    /// </summary>
    [Theory]
    [InlineData(25, 26)]
    [InlineData(8, 10)]   // the step adds up to exactly 1: the end point comes twice
    [InlineData(1, 3)]
    public void A_curved_piece_gives_its_samples_with_each_chord_on_the_point_that_starts_it(int precision, int points)
    {
        _ = Game;
        var line = Curve(precision);
        var p = line.BreakNodes;
        Assert.Equal(points, p.Count);
        Assert.Equal(Vector3.Zero, p[0].position);
        Assert.Equal(new Vector3(4, 0, 0), p[^1].position);
        // Where the end comes twice, the last but one point has length 0, which this comparison
        // also accepts.
        for (int i = 0; i + 1 < p.Count; i++) Assert.Equal(Vector3.Distance(p[i].position, p[i + 1].position), p[i].distance, 5);
        // The last point starts no piece, so -1 stands where a length would be.
        Assert.Equal(-1f, p[^1].distance);
        Assert.True(p[^1].position == p[^2].position || precision == 25);
    }

    [Fact]
    public void A_straight_first_piece_is_its_chord_then_the_curve_follows()
    {
        _ = Game;
        var line = MakeLine([Node(0, 0), Node(2, 0, EMode.Free, right: new Vector3(2, 1, 0)), Node(4, 0, EMode.Free, left: new Vector3(4, 1, 0))], 4);
        var p = line.BreakNodes;
        // The straight piece adds its start alone; the curve adds samples at 0, 0.25, 0.5, 0.75
        // and 1, then its end. That puts the curve's middle at index 3.
        Assert.Equal(1 + 6, p.Count); // a step of 0.25 adds up to 1 exactly: the curve's end comes twice
        Assert.Equal(Vector3.Zero, p[0].position);
        Assert.Equal(2f, p[0].distance, 5);
        Assert.Equal(new Vector3(2, 0, 0), p[1].position);
        Assert.True(p[3].position.Y > 0.5f); // the curve bulges toward its handles
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_precision_below_one_is_clamped_to_one_with_a_warning_instead_of_sampling_for_ever(int precision)
    {
        Game.Expect($"breakPrecision {precision} is below 1, 1 is used");
        var line = Curve(precision);
        Assert.Equal(1, line.breakPrecision);
        Assert.Equal(3, line.segementCount);
        Assert.Contains(Game.Log, l => l.Level == LogLevel.Warning && l.Message.Contains("breakPrecision", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_nodes_skip_their_pairs_and_a_line_without_nodes_is_empty()
    {
        _ = Game;
        Assert.Equal(0, MakeLine([]).segementCount);
        // Both pairs touch the null, so neither gives a point; the outer nodes are not joined
        // across the gap.
        Assert.Equal(0, MakeLine([Node(0, 0), null, Node(3, 0)]).segementCount);
        var go = new GameObject("bare");
        var bare = go.AddComponent<Line>();
        Assert.NotNull(bare.nodes);
        Assert.Equal(0, bare.segementCount);
    }
}

public sealed class LineQueryTests : WorldFixture
{
    /// <summary>
    /// The points are at x = 0, 2 and 4. Segment 1 at 0.25 is a quarter of the way from 2 to 4, so
    /// 2.5; an index out of range ignores the progress.
    /// </summary>
    [Theory]
    [InlineData(3, 0.5f, 4f, 0f)]     // index = point count: the end of the last piece
    [InlineData(-3, 0.5f, 0f, 0f)]    // negative: the start
    [InlineData(0, 1.7f, 2f, 0f)]     // progress past 1: the end of the piece
    [InlineData(1, 0.25f, 2.5f, 0f)]
    public void World_positions_fall_back_to_the_ends(int segment, float progress, float x, float y)
    {
        _ = Game;
        var line = Polyline(new Vector2(0, 0), new Vector2(2, 0), new Vector2(4, 0));
        Assert.Equal(new Vector3(x, y, 0), line.GetWorldPosition(segment, progress));
    }

    [Fact]
    public void Positions_go_through_the_line_objects_transform()
    {
        _ = Game;
        var line = Polyline(new Vector2(0, 0), new Vector2(2, 0));
        // Moved after the line is built, so the query itself must apply the transform: local (2,
        // 0) turns by 90 degrees to (0, 2), then shifts by 5 to (0, 7).
        line.Transform.Position = new Vector3(0, 5, 0);
        line.Transform.EulerZ = 90f;
        var p = line.GetWorldPosition(0, 1f);
        Assert.Equal(0f, p.X, 4);
        Assert.Equal(7f, p.Y, 4);
    }

    [Fact]
    public void Lines_of_fewer_than_two_points_answer_a_point_instead_of_failing()
    {
        _ = Game;
        var empty = MakeLine([], at: new Vector3(3, 4, 0));
        Assert.Equal(new Vector3(3, 4, 0), empty.GetWorldPosition(5, 0.5f));
        // A straight pair gives just its start as a point, so (9, 9) is never reached and any
        // progress answers (1, 1).
        var single = MakeLine([Node(1, 1), Node(9, 9, EMode.Free)]);
        Assert.Equal(1, single.segementCount);
        Assert.Equal(new Vector3(1, 1, 0), single.GetWorldPosition(0, 0.5f));
        Assert.Equal(float.MaxValue, empty.FindClosestPosition(Vector3.Zero, out int seg, out _));
        // Index -1 with a distance of float.MaxValue means no point was found; callers must check
        // before using the index.
        Assert.Equal(-1, seg);
    }

    [Fact]
    public void The_nearest_break_point_wins_and_of_two_equal_ones_the_lower_index()
    {
        _ = Game;
        var line = Polyline(new Vector2(0, 0), new Vector2(2, 0), new Vector2(4, 0));
        float d = line.FindClosestPosition(new Vector3(1, 1, 0), out int seg, out float pos);
        Assert.Equal(0, seg);
        Assert.Equal(0f, pos);
        // The result is the squared distance: (1, 1) is 1 + 1 = 2 from both (0, 0) and (2, 0), and
        // the tie goes to index 0.
        Assert.Equal(2f, d, 5);
        line.FindClosestPosition(new Vector3(3.9f, 0, 0), out seg, out _);
        // The index can be that of the last point, which starts no piece.
        Assert.Equal(2, seg);
    }

    [Fact]
    public void The_closest_line_is_searched_among_global_lines_with_points()
    {
        _ = Game;
        Assert.Null(Line.FindClosestLine(Vector3.Zero, out int none, out _));
        Assert.Equal(-1, none);
        MakeLine([]);
        Assert.Null(Line.FindClosestLine(Vector3.Zero, out _, out _));
        var far = Polyline("far", new Vector2(10, 0), new Vector2(12, 0));
        var near = Polyline("near", new Vector2(0, 1), new Vector2(0, 3));
        // The node at (1, 0) is repeated because a straight piece gives no end point; the repeat
        // makes (1, 0) a second break point.
        var hidden = MakeLine([Node(0, 0), Node(1, 0), Node(1, 0)], global: false);
        Assert.Same(near, Line.FindClosestLine(new Vector3(0, 2.6f, 0), out int seg, out _));
        Assert.Equal(1, seg);
        Assert.Same(far, Line.FindClosestLine(new Vector3(20, 0, 0), out _, out _));
        Assert.Contains(hidden, Line.AllLines);
        Assert.DoesNotContain(hidden, Line.GlobalLines);
    }

    [Fact]
    public void A_disabled_line_leaves_both_lists_for_good()
    {
        _ = Game;
        var line = Polyline(new Vector2(0, 0), new Vector2(2, 0));
        line.Enabled = false;
        // Enabling does not register the line again, so switching a line off and on takes it out
        // of later searches.
        line.Enabled = true;
        Assert.DoesNotContain(line, Line.GlobalLines);
        Assert.DoesNotContain(line, Line.AllLines);
    }
}

/// <summary>
/// TryMerge changes both lines: the caller gains the points, while the absorbed line is left empty
/// with realRef leading to the line that took it.
/// </summary>
public sealed class LineMergeTests : WorldFixture
{
    [Theory]
    [InlineData(0.4f, true)]
    [InlineData(0.5f, false)]
    public void A_line_absorbs_one_whose_start_is_less_than_half_a_unit_from_its_end(float gap, bool merges)
    {
        _ = Game;
        var l = Polyline("L", new Vector2(0, 0), new Vector2(2, 0));
        var m = Polyline("M", new Vector2(2 + gap, 0), new Vector2(4, 0), new Vector2(6, 0));
        l.TryMerge();
        if (!merges)
        {
            Assert.Equal(2, l.segementCount);
            Assert.Null(m.realRef);
            return;
        }
        // 2 + 3 points less M's start, which L's end replaces.
        Assert.Equal(4, l.segementCount);
        Assert.Equal(0, m.segementCount);
        Assert.Same(l, m.realRef);
        // L's end stands in for M's start; it carries M's first piece.
        Assert.Equal(new Vector3(2, 0, 0), l.BreakNodes[1].position);
        // With a gap of 0.4 this is 1.6, M's own length from 2.4 to 4, although the points now lie
        // 2 apart.
        Assert.Equal(2f - gap, l.BreakNodes[1].distance, 4);
        Assert.Equal(new Vector3(6, 0, 0), l.GetWorldPosition(99, 0));
    }

    [Fact]
    public void A_line_ending_at_anothers_end_takes_it_reversed_with_lengths_that_still_start_at_their_points()
    {
        _ = Game;
        var l = Polyline("L", new Vector2(0, 0), new Vector2(1, 0));
        // M's end at 1.2 is 0.2 from L's end, so M is walked backwards: 1.2 is dropped, then 3 and
        // 7 follow.
        var m = Polyline("M", new Vector2(7, 0), new Vector2(3, 0), new Vector2(1.2f, 0));
        l.TryMerge();
        var p = l.BreakNodes;
        Assert.Equal([0f, 1f, 3f, 7f], p.Select(n => n.position.X).ToArray(), new FloatEq());
        // The joint keeps the length of M's own first piece (1.2 to 3), the others are their chords, and
        // the new last point keeps the length of M's former first piece.
        Assert.Equal([1f, 1.8f, 4f, 4f], p.Select(n => n.distance).ToArray(), new FloatEq());
        Assert.Same(l, m.realRef);
    }

    [Fact]
    public void Merging_moves_points_through_world_space_and_chains_until_nothing_meets()
    {
        _ = Game;
        var c = Polyline("C", new Vector2(0, 0), new Vector2(2, 0));
        // C's points are local 0 and 2 but world 4 and 6. B must be absorbed first, as that moves
        // A's end to 4, where C starts; a single TryMerge call does both.
        c.Transform.Position = new Vector3(4, 0, 0);
        var a = Polyline("A", new Vector2(0, 0), new Vector2(2, 0));
        var b = Polyline("B", new Vector2(2, 0), new Vector2(4, 0));
        var start = Polyline("S", new Vector2(0, 0), new Vector2(-2, 0)); // meets A start to start: never joined
        a.TryMerge();
        Assert.Equal(4, a.segementCount);
        Assert.Equal(new Vector3(6, 0, 0), a.GetWorldPosition(3, 0));
        Assert.Same(a, b.realRef);
        Assert.Same(a, c.realRef);
        Assert.Null(start.realRef);
        Assert.Equal(2, start.segementCount);
    }

    private sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-4f;
        /// <summary>
        /// Values within the tolerance count as equal, so they must share a hash; a constant is the
        /// simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
