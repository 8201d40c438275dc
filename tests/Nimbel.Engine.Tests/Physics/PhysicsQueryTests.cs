/*
 * Exercises the static Physics2D queries (line casts, ray casts and point overlaps) against small
 * hand-built scenes, then against random ones. Each test creates a TestGame, places colliders
 * through Make and queries them without stepping the game. The fixed scenes have answers that can
 * be worked out by hand: distances, order, layer and trigger filtering, object state and
 * hierarchy. The final test instead compares the grid-backed queries with brute-force results
 * while cell size and collider positions vary.
 */
using System.Numerics;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Physics;

public class PhysicsQueryTests
{
    /// <summary>
    /// Builds a collider on its own object. The parent is attached before the position is set, so
    /// the position passed in is a world position. The component is added last, when layer,
    /// placement and rotation are already final; shape properties are left for the caller to set.
    /// </summary>
    private static T Make<T>(string name, Vector2 at, int layer = 0, float rotation = 0f, Transform? parent = null) where T : Collider2D, new()
    {
        var go = new GameObject(name) { Layer = layer };
        if (parent != null) go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.Position = new Vector3(at, 0f);
        go.Transform.EulerZ = rotation;
        return go.AddComponent<T>();
    }

    [Fact]
    public void Line_cast_to_the_origin_finds_the_water_collider_and_nothing_on_other_layers()
    {
        using var game = new TestGame();
        int water = Layers.NameToLayer("Water");
        Assert.Equal(4, water);
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
        // An unknown name must add no bit. Shifting by its -1 directly would set bit 31 in C#,
        // because the shift count is masked to five bits.
        Assert.Equal(1 << water, Layers.GetMask("Water", "NoSuchLayer"));
        var pond = Make<BoxCollider2D>("Pond", new Vector2(0f, 5f), water);
        pond.size = new Vector2(2f, 1f);
        // The rock's top is at y = 9, nearer the start than the pond, so a cast that ignored the
        // mask would report the rock.
        Make<CircleCollider2D>("Rock", new Vector2(0f, 8f), layer: 0).radius = 1f;

        Assert.True(Physics2D.Linecast(new Vector2(0f, 12f), Vector2.Zero, Layers.GetMask("Water"), out var hit));
        Assert.Same(pond, hit.collider);
        // The pond is centred at y = 5 with height 1, so its top edge is at 5.5 and 12 - 5.5 =
        // 6.5.
        Assert.Equal(6.5f, hit.distance, 4);
        Assert.Equal(new Vector2(0f, 5.5f), hit.point);
        Assert.Equal(Vector2.UnitY, hit.normal);

        Assert.False(Physics2D.Linecast(new Vector2(0f, 12f), Vector2.Zero, Layers.GetMask("UI"), out _));
        // A line that stops short of the pond finds nothing either.
        Assert.False(Physics2D.Linecast(new Vector2(0f, 12f), new Vector2(0f, 6f), Layers.GetMask("Water"), out _));
        // The rock is the first collider on all layers.
        Assert.Equal("Rock", Physics2D.Linecast(new Vector2(0f, 12f), Vector2.Zero).collider!.Name);
    }

    [Fact]
    public void All_hit_casts_find_every_shape_along_the_line_nearest_first()
    {
        using var game = new TestGame();
        // The shapes on the line are created from top to bottom, which is also the order a
        // downward cast must report. One more sits below the line's end at the origin, and one
        // stands four units to the side.
        var circle = Make<CircleCollider2D>("Circle", new Vector2(0f, 9f));
        var box = Make<BoxCollider2D>("Box", new Vector2(0.2f, 6f), rotation: 30f);
        var poly = Make<PolygonCollider2D>("Poly", new Vector2(0f, 3f));
        poly.points = [new(-1f, -0.5f), new(1f, -0.5f), new(0f, 0.7f)];
        var edge = Make<EdgeCollider2D>("Edge", new Vector2(0f, 1f));
        var far = Make<CircleCollider2D>("BeyondTheOrigin", new Vector2(0f, -5f));
        Make<CircleCollider2D>("Aside", new Vector2(4f, 5f));

        var hits = new RaycastHit2D[8];
        int n = Physics2D.LinecastAll(new Vector2(0f, 12f), Vector2.Zero, hits);
        Assert.Equal([circle, box, poly, edge], hits[..n].Select(h => h.collider));
        // The order rule is non-decreasing distance, so ties are allowed.
        for (int i = 1; i < n; i++) Assert.True(hits[i - 1].distance <= hits[i].distance);
        // The circle at y = 9 is first touched at 9.5, giving 2.5; the edge at y = 1 gives 11.
        Assert.Equal(12f - 9.5f, hits[0].distance, 4);
        Assert.Equal(11f, hits[3].distance, 4);

        // An unbounded ray goes on past the origin.
        n = Physics2D.RaycastAll(new Vector2(0f, 12f), -Vector2.UnitY, hits);
        Assert.Equal([circle, box, poly, edge, far], hits[..n].Select(h => h.collider));

        // A short buffer keeps the nearest hits; the list form clears and fills.
        var two = new RaycastHit2D[2];
        Assert.Equal(2, Physics2D.RaycastAll(new Vector2(0f, 12f), -Vector2.UnitY, two));
        Assert.Equal([circle, box], two.Select(h => h.collider));
        // The list starts with one stale entry, so a count of 4 rather than 5 shows that it was
        // cleared before filling.
        var list = new List<RaycastHit2D> { default };
        Physics2D.LinecastAll(new Vector2(0f, 12f), Vector2.Zero, Layers.AllLayers, list);
        Assert.Equal(4, list.Count);
    }

    [Fact]
    public void A_cast_starting_inside_a_shape_hits_it_at_distance_zero()
    {
        using var game = new TestGame();
        // The circle is centred exactly on the start of the cast. With no surface crossed on
        // entry, the expected normal is the reverse of the cast direction: the line runs down, so
        // the normal points up.
        var c = Make<CircleCollider2D>("Cloud", new Vector2(0f, 12f));
        var hits = new RaycastHit2D[4];
        int n = Physics2D.LinecastAll(new Vector2(0f, 12f), Vector2.Zero, hits);
        Assert.Equal(1, n);
        Assert.Same(c, hits[0].collider);
        Assert.Equal(0f, hits[0].distance);
        Assert.Equal(Vector2.UnitY, hits[0].normal);
    }

    [Fact]
    public void Point_query_finds_the_box_under_a_tap()
    {
        using var game = new TestGame();
        var box = Make<BoxCollider2D>("Button", new Vector2(2f, 3f), rotation: 45f);
        box.size = new Vector2(2f, 1f);
        var trigger = Make<CircleCollider2D>("Zone", new Vector2(2f, 3f));
        trigger.isTrigger = true;
        trigger.radius = 1f;

        var found = new Collider2D?[4];
        // The point is (0.6, 0.6) from the shared centre. Along the turned box's long axis that is
        // about 0.85 of a half width of 1, with no offset across it, so it is inside; it also lies
        // within the trigger's radius of 1. A default filter therefore includes triggers.
        Assert.Equal(2, Physics2D.OverlapPoint(new Vector2(2.6f, 3.6f), new ContactFilter2D(), found));
        // Excluding triggers leaves only the box, which is why the next line may rely on index 0.
        Assert.Equal(1, Physics2D.OverlapPoint(new Vector2(2.6f, 3.6f), new ContactFilter2D(Layers.AllLayers, useTriggers: false), found));
        Assert.Same(box, found[0]);
        // Inside the box's unturned outline but outside the turned one.
        Assert.Equal(0, Physics2D.OverlapPoint(new Vector2(2.95f, 2.55f), new ContactFilter2D(Layers.AllLayers, false), found));

        // The orthographic camera's ray has no direction in the plane: it finds what is under the point.
        var hits = new RaycastHit2D[4];
        // A zero direction must act as a point test, with each hit at distance 0, instead of
        // failing on a vector that cannot be normalised.
        int n = Physics2D.RaycastAll(new Vector2(2.6f, 3.6f), Vector2.Zero, new ContactFilter2D(), hits);
        Assert.Equal(2, n);
        Assert.All(hits[..n], h => Assert.Equal(0f, h.distance));
        Assert.Equal(0, Physics2D.RaycastAll(new Vector2(9f, 9f), Vector2.Zero, new ContactFilter2D(), hits));
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_not_found()
    {
        using var game = new TestGame();
        var a = Make<CircleCollider2D>("A", new Vector2(0f, 5f));
        var b = Make<CircleCollider2D>("B", new Vector2(0f, 3f));
        var c = Make<CircleCollider2D>("C", new Vector2(0f, 1f));
        var hits = new RaycastHit2D[4];
        // Three separate ways to drop out of queries: a disabled component, an inactive object and
        // a destroyed one. No Step follows, so each must take effect by the next query.
        a.Enabled = false;
        b.GameObject.SetActive(false);
        World.DestroyImmediate(c.GameObject);
        Assert.Equal(0, Physics2D.LinecastAll(new Vector2(0f, 12f), Vector2.Zero, hits));
        a.Enabled = true;
        b.GameObject.SetActive(true);
        // The first two come back once re-enabled; the destroyed one does not, hence 2.
        Assert.Equal(2, Physics2D.LinecastAll(new Vector2(0f, 12f), Vector2.Zero, hits));
    }

    [Fact]
    public void Moving_a_collider_or_its_parent_moves_it_in_the_queries()
    {
        using var game = new TestGame();
        var parent = new GameObject("Parent");
        var child = Make<BoxCollider2D>("Child", new Vector2(0f, 5f), parent: parent.Transform);
        Assert.True(Physics2D.Linecast(new Vector2(0f, 12f), Vector2.Zero, Layers.AllLayers, out _));
        parent.Transform.Position = new Vector3(30f, 0f, 0f);
        // The parent's move carries the child to x = 30, so the old vertical line at x = 0 must
        // miss. A stale placement would still report a hit.
        Assert.False(Physics2D.Linecast(new Vector2(0f, 12f), Vector2.Zero, Layers.AllLayers, out _));
        Assert.Same(child, Physics2D.OverlapPoint(new Vector2(30f, 5f)));
        // SeesShapeEditsAtOnce keeps its default here, and the resize shows up with no mark or
        // Step. Width 10 around x = 30 reaches 35, which covers the point at 34.
        child.size = new Vector2(10f, 1f);
        Assert.Same(child, Physics2D.OverlapPoint(new Vector2(34f, 5f)));
    }

    [Fact]
    public void A_hit_on_a_child_collider_names_the_body_of_its_parent()
    {
        using var game = new TestGame();
        var tree = new GameObject("Tree");
        tree.AddComponent<Rigidbody2D>();
        // Only the parent carries a Rigidbody2D. The hit keeps the child as its collider, but its
        // rigidbody and transform both resolve to the parent.
        var branch = Make<CircleCollider2D>("Branch", new Vector2(0f, 5f), parent: tree.Transform);
        var hit = Physics2D.Linecast(new Vector2(0f, 12f), Vector2.Zero);
        Assert.Same(branch, hit.collider);
        Assert.Same(tree, hit.rigidbody!.GameObject);
        Assert.Same(tree.Transform, hit.transform);
    }

    [Fact]
    public void Changing_the_cell_size_with_colliders_in_place_keeps_them_found()
    {
        using var game = new TestGame();
        var world = game.Engine.GetSystem<Physics2DWorld>();
        var rock = Make<CircleCollider2D>("Rock", new Vector2(5.5f, 7.5f));
        var pond = Make<BoxCollider2D>("Pond", new Vector2(-3f, 2f));
        Assert.Same(rock, Physics2D.OverlapPoint(new Vector2(5.5f, 7.5f)));
        // No collider moves after this assignment, so the change of cell size alone has to re-file
        // those already placed. Otherwise lookups would use the new grid on entries stored under
        // the old one. A finer and then a coarser size are both tried.
        world.CellSize = 0.3f;
        Assert.Same(rock, Physics2D.OverlapPoint(new Vector2(5.5f, 7.5f)));
        Assert.Same(pond, Physics2D.Linecast(new Vector2(-3f, 10f), new Vector2(-3f, 0f)).collider);
        world.CellSize = 4f;
        Assert.Same(rock, Physics2D.OverlapPoint(new Vector2(5.6f, 7.4f)));
        Assert.Same(pond, Physics2D.Linecast(new Vector2(-3f, 10f), new Vector2(-3f, 0f)).collider);
    }

    // The broad phase must agree with testing every collider, for still and moving shapes alike.
    [Theory]
    [InlineData(1, 0.25f)]
    [InlineData(2, 1f)]
    [InlineData(3, 3.5f)]
    public void Broad_phase_agrees_with_testing_every_collider(int seed, float cellSize)
    {
        using var game = new TestGame(seed: seed);
        var world = game.Engine.GetSystem<Physics2DWorld>();
        world.CellSize = cellSize;
        // Scene and queries draw from this one seeded sequence, so a failing case can be repeated.
        // Adding or reordering a draw changes everything generated after it.
        var rng = new RandomSource(seed);
        var colliders = new List<Collider2D>();
        for (int i = 0; i < 150; i++)
        {
            var at = new Vector2(rng.Range(-14f, 14f), rng.Range(-14f, 14f));
            // The index cycles through the four shapes, which fixes the types at 0, 2 and 3 that
            // are enlarged below.
            Collider2D c = (i % 4) switch
            {
                0 => Make<CircleCollider2D>("c", at),
                1 => Make<BoxCollider2D>("b", at, rotation: rng.Range(0f, 360f)),
                2 => Make<PolygonCollider2D>("p", at, rotation: rng.Range(0f, 360f)),
                _ => Make<EdgeCollider2D>("e", at, rotation: rng.Range(0f, 360f)),
            };
            if (c is CircleCollider2D circle) circle.radius = rng.Range(0.1f, 1.5f);
            if (c is BoxCollider2D box) box.size = new Vector2(rng.Range(0.1f, 3f), rng.Range(0.1f, 3f));
            // The outline is dented at (0.2, 0.1), so a test that assumed convex polygons would
            // disagree with the exact one.
            if (c is PolygonCollider2D poly) poly.points = [new(-1f, -1f), new(1.5f, -0.5f), new(0.2f, 0.1f), new(0.5f, 1.2f), new(-0.8f, 0.6f)];
            if (i == 0 && c is CircleCollider2D big) big.radius = 12f; // spans many cells
            // Large outlines, hashed edge by edge when they cover many cells.
            if (i == 2 && c is PolygonCollider2D ring)
                ring.points = [.. Enumerable.Range(0, 40).Select(k => new Vector2(MathF.Cos(k * MathF.Tau / 40f), MathF.Sin(k * MathF.Tau / 40f)) * (k % 2 == 0 ? 7f : 6f))];
            // Indices 2 and 3 give one closed and one open large outline: a ring alternating
            // between radius 6 and 7, and a wave running from x = -10 to 9.6.
            if (i == 3 && c is EdgeCollider2D wave)
                wave.points = [.. Enumerable.Range(0, 50).Select(k => new Vector2(-10f + 0.4f * k, MathF.Sin(k * 0.7f) * 2f))];
            colliders.Add(c);
        }
        // Both buffers hold 200 entries for 150 colliders, so truncation can never hide a wrong
        // count.
        var inside = new Collider2D?[200];
        var allHits = new RaycastHit2D[200];
        // Sync runs before SplitCount is read, so the count reflects the colliders just added. At
        // cells of 0.25 and 1 both large outlines must be split; at 3.5 none may be.
        world.Sync();
        Assert.True(cellSize < 2f ? world.SplitCount >= 2 : world.SplitCount == 0, "large outlines are hashed edge by edge");
        var filter = new ContactFilter2D(Layers.AllLayers, true);
        for (int round = 0; round < 3; round++)
        {
            for (int q = 0; q < 200; q++)
            {
                var a = new Vector2(rng.Range(-16f, 16f), rng.Range(-16f, 16f));
                // Every tenth query has equal ends, which covers the zero-length cast alongside
                // ordinary lines.
                var b = q % 10 == 0 ? a : new Vector2(rng.Range(-16f, 16f), rng.Range(-16f, 16f));
                bool fast = Physics2D.Linecast(a, b, Layers.AllLayers, out var h1);
                bool slow = world.BruteForceFirstHit(a, b, filter, out var h2);
                Assert.Equal(slow, fast);
                // Distances are compared rather than colliders, since two shapes met at the same
                // distance could be returned in either order.
                if (slow) Assert.Equal(h2.distance, h1.distance, 3);
                bool fastP = world.CastParticle(a, b, Layers.AllLayers, out var p1);
                // CastParticle is held to a different reference from Linecast: triggers are
                // filtered out and solidStart is false.
                bool slowP = world.BruteForceFirstHit(a, b, new ContactFilter2D(Layers.AllLayers, false), out var p2, solidStart: false);
                Assert.Equal(slowP, fastP);
                if (slowP) Assert.Equal(p2.distance, p1.distance, 3);
                int all = Physics2D.LinecastAll(a, b, allHits);
                // The exact answer comes from casting against each collider in turn, without the
                // grid.
                Assert.Equal(colliders.Count(c => c.Cast(a, b - a, true, out _, out _)), all);
                // A large shape can be met in several cells along the line, yet must be reported
                // once.
                Assert.Equal(all, allHits[..all].Select(h => h.collider).Distinct().Count());
                for (int k = 1; k < all; k++) Assert.True(allHits[k - 1].distance <= allHits[k].distance);
                int found = Physics2D.OverlapPoint(a, filter, inside);
                Assert.Equal(colliders.Count(c => c.OverlapPoint(a)), found);
            }
            // Shifting each collider by up to 2 units per axis makes the later rounds query
            // updated placements instead of the freshly built grid.
            foreach (var c in colliders) c.Transform.Position += new Vector3(rng.Range(-2f, 2f), rng.Range(-2f, 2f), 0f);
        }
    }
}
