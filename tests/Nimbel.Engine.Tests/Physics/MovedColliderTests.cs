/*
 * Checks that 2D physics queries follow transform moves at once, while in-place shape edits wait
 * for a mark or the next frame. The tests share one fixture: a box under a parent object, in a
 * world whose SeesShapeEditsAtOnce is switched off. They move a node of the hierarchy or resize
 * the box, then query with no Step between unless the frame boundary is itself under test. The
 * last two cover allocation in repeated queries and random interleavings of moves, reads and
 * queries.
 */
using System.Numerics;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Physics;

/// <summary>Queries that refresh only what moved (shape edits in place seen from the next frame).</summary>
public class MovedColliderTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it. The parent stays at the origin, so
    /// the box's local and world positions both start at (0, 5).
    /// </summary>
    private static (TestGame game, BoxCollider2D box, GameObject parent) World()
    {
        var game = new TestGame();
        game.Engine.GetSystem<Physics2DWorld>().SeesShapeEditsAtOnce = false;
        var parent = new GameObject("Parent");
        var go = new GameObject("Box");
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.Transform.Position = new Vector3(0f, 5f, 0f);
        return (game, go.AddComponent<BoxCollider2D>(), parent);
    }

    [Fact]
    public void A_move_of_the_collider_or_a_parent_is_seen_by_the_next_query()
    {
        var (game, box, parent) = World();
        using var _ = game;
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(0f, 5f)));
        parent.Transform.Position = new Vector3(30f, 0f, 0f);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0f, 5f)));
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(30f, 5f)));
        box.Transform.LocalPosition = new Vector3(0f, -5f, 0f);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(30f, -5f)));
    }

    [Fact]
    public void A_shape_edited_in_place_is_seen_when_marked_or_from_the_next_frame()
    {
        var (game, box, _) = World();
        using var __ = game;
        game.Step();
        // Half of the new width is 5, so x = 4 lies inside the edited box. The first query still
        // misses because neither a Step nor a mark has followed the edit.
        box.size = new Vector2(10f, 1f);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(4f, 5f)));
        game.Step();
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(4f, 5f)));
        box.size = new Vector2(20f, 1f);
        // With no Step here, only the mark can publish the new width: x = 9 is inside the half
        // width of 10 but outside the previous 5.
        box.MarkShapeChanged();
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(9f, 5f)));
    }

    [Fact]
    public void A_collider_going_round_and_round_allocates_nothing_once_it_has_been_round()
    {
        var (game, box, parent) = World();
        using var _ = game;
        var hits = new List<RaycastHit2D>(8);
        void Lap()
        {
            for (int deg = 0; deg < 360; deg += 3)
            {
                parent.Transform.EulerZ = deg;
                Physics2D.LinecastAll(new Vector2(0f, 12f), Vector2.Zero, Layers.AllLayers, hits);
            }
        }
        // The first lap is a warm-up outside the measurement, so buffers that grow on first use
        // are not counted. The hits list is reused for the same reason.
        Lap();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Lap();
        Lap();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last angle was 357 degrees, which leaves the box centre about 0.26 from this point,
        // so the box must still be found there.
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(0f, 5f)));
    }

    // A placement read between two moves leaves the children below it marked and unread: the second
    // move must still reach their world, their version (caches trust it) and their colliders.
    [Fact]
    public void Children_and_their_colliders_follow_every_move_whatever_was_read_between()
    {
        var (game, box, parent) = World();
        using var _ = game;
        var root = new GameObject("Root");
        parent.Transform.SetParent(root.Transform, worldPositionStays: false);
        var rng = new RandomSource(5);
        var nodes = new[] { root.Transform, parent.Transform, box.Transform };
        for (int step = 0; step < 400; step++)
        {
            var node = nodes[rng.Range(0, 3)];
            int version = box.Transform.Version;
            switch (rng.Range(0, 5))
            {
                case 0:
                    var to = new Vector3(rng.Range(-20, 21), rng.Range(-20, 21), 0f);
                    // Assigning an equal position must leave the box's version alone, while a real
                    // change to any of the three nodes must alter it.
                    bool moves = to != node.LocalPosition;
                    node.LocalPosition = to;
                    Assert.Equal(moves, box.Transform.Version != version);
                    break;
                case 1: node.LocalPosition = node.LocalPosition; break;
                case 2: Assert.False(float.IsNaN(node.Position.X)); break;
                // Coordinates sum to at most 60 in size, so this point is out of reach; the query
                // only runs physics between moves.
                case 3: Physics2D.OverlapPoint(new Vector2(100f, 100f)); break;
                default:
                    // Only here is the box itself read: between two checks it may stay marked and unread.
                    var expected = root.Transform.LocalPosition + parent.Transform.LocalPosition + box.Transform.LocalPosition;
                    // Nothing is rotated or scaled, so the world position is the plain sum of
                    // local ones, and small whole numbers add exactly in float.
                    Assert.Equal(expected, box.Transform.Position);
                    Assert.Same(box, Physics2D.OverlapPoint(new Vector2(expected.X, expected.Y)));
                    break;
            }
        }
    }
}
