/*
 * Checks how transforms combine local values with those of their parents, how version counters
 * report changes, and how MathX and Gradient calculate. Several tests reach one result by two
 * routes and compare them, such as a combined setter against the two separate ones, or MathX
 * against System.Numerics. Tolerances are used where rounding may differ, and exact or bitwise
 * comparison where both routes must agree fully. Tests with objects create a TestGame before the
 * first GameObject.
 */
using System.Numerics;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The comparison is strict, so a NaN in either vector fails too.
    /// </summary>
    private static void Near(Vector3 a, Vector3 b) => Assert.True(Vector3.Distance(a, b) < 1e-4f, $"{a} != {b}");

    [Theory]
    [InlineData("add component")]
    [InlineData("destroy component")]
    [InlineData("set parent")]
    [InlineData("leave parent")]
    [InlineData("destroy object")]
    [InlineData("instantiate")]
    public void Every_change_of_components_or_parents_moves_the_structure_version(string change)
    {
        using var game = new TestGame();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        var box = a.AddComponent<BoxCollider2D>();
        b.Transform.SetParent(a.Transform);
        // Read after the setup, because adding the box and setting the parent move the counter
        // themselves.
        int before = GameObject.StructureVersion;
        switch (change)
        {
            case "add component": b.AddComponent<BoxCollider2D>(); break;
            case "destroy component": World.DestroyImmediate(box); break;
            case "set parent": a.Transform.SetParent(c.Transform); break;
            case "leave parent": b.Transform.SetParent(null); break;
            case "destroy object": World.DestroyImmediate(b); break;
            // The "instantiate" row ends here and clones a together with its collider and its
            // child b.
            default: World.Instantiate(a); break;
        }
        Assert.NotEqual(before, GameObject.StructureVersion);
    }

    [Fact]
    public void World_placement_follows_parents_and_set_parent_keeps_it()
    {
        using var game = new TestGame();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerZ = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("c");
        // With worldPositionStays false the child keeps its local values and takes its place from
        // the parent.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The local (1, 0, 0) is scaled by 2 to (2, 0, 0), turned 90 degrees to (0, 2, 0) and
        // moved by the parent's (10, 0, 0).
        Near(new Vector3(10, 2, 0), child.Transform.Position);
        // Right is a direction: it turns with the parent but keeps length 1 despite the scale of
        // 2.
        Near(new Vector3(0, 1, 0), child.Transform.Right);
        Assert.Equal(90f, child.Transform.EulerZ, 3);

        var before = child.Transform.Position;
        // By default the world placement is kept, so the parent's scale of 2 has to pass into the
        // child's own local scale.
        child.Transform.SetParent(null);
        Near(before, child.Transform.Position);
        Near(new Vector3(2, 2, 1), child.Transform.LossyScale);
        Near(child.Transform.InverseTransformPoint(child.Transform.TransformPoint(new Vector3(3, 4, 0))), new Vector3(3, 4, 0));
    }

    [Theory]
    [InlineData("grandparent moves")]
    [InlineData("parent turns")]
    [InlineData("parent scales")]
    [InlineData("parent changes")]
    public void A_world_position_set_under_a_parent_follows_every_change_of_the_parents(string change)
    {
        using var game = new TestGame();
        var top = new GameObject("top");
        var parent = new GameObject("parent");
        var other = new GameObject("other");
        other.Transform.Position = new Vector3(-4, 1, 0);
        parent.Transform.SetParent(top.Transform);
        parent.Transform.Position = new Vector3(3, 0, 0);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var target = new Vector3(5, 7, 0);
        child.Transform.Position = target;
        switch (change)
        {
            // Moving top up by 2 carries the child from (5, 7, 0) to (5, 9, 0), so setting the
            // target again needs a new local position.
            case "grandparent moves": top.Transform.Position = new Vector3(0, 2, 0); break;
            case "parent turns": parent.Transform.EulerZ = 135f; break;
            case "parent scales": parent.Transform.LocalScale = new Vector3(2, 0.5f, 1); break;
            // The child stays at (5, 7, 0) while its parent's origin becomes (-4, 1, 0), so its
            // local position becomes (9, 6, 0).
            default: child.Transform.SetParent(other.Transform); break;
        }
        // The same value is set a second time; a conversion remembered from before the parents
        // changed would put the child in the wrong place.
        child.Transform.Position = target;
        Near(target, child.Transform.Position);
        Matrix4x4.Invert(child.Transform.LocalToWorld, out var fresh);
        // Compared exactly with a newly calculated inverse, so a stale WorldToLocal fails here.
        Assert.Equal(fresh, child.Transform.WorldToLocal);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 0f, 275f)]
    [InlineData(350f, 45f, 0f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = q.ToEuler();
        var back = MathX.Euler(e);
        // Different angles can describe one rotation, and q and -q are the same rotation, so the
        // test takes the absolute dot product, which is 1 for equal rotations.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{e}");
    }

    /// <summary>
    /// From 350 to 10 the plain difference is -340, which wraps to 20. A half turn could go either
    /// way and is given as +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    public void Delta_angle_is_shortest_signed(float from, float to, float expected) =>
        Assert.Equal(expected, MathX.DeltaAngle(from, to), 3);

    [Fact]
    public void Mirroring_with_negative_scale_flips_points()
    {
        using var game = new TestGame();
        var go = new GameObject("m");
        go.Transform.LocalScale = new Vector3(-1, 1, 1);
        Near(new Vector3(-2, 1, 0), go.Transform.TransformPoint(new Vector3(2, 1, 0)));
    }
}

/// <summary>
/// Besides the gradient, this class covers the Transform methods that set position and rotation in
/// one call.
/// </summary>
public class GradientTests
{
    [Fact]
    public void A_gradient_evaluates_its_keys_in_time_order_whatever_order_they_were_given_in()
    {
        var g = new Gradient
        {
            colorKeys = [new(Color.white, 1f), new(Color.black, 0f)],
            alphaKeys = [new(0f, 1f), new(1f, 0f)],
        };
        var mid = g.Evaluate(0.5f);
        Assert.Equal(0.5f, mid.r, 3);
        Assert.Equal(0.5f, mid.a, 3);
        // Equality with black includes alpha: the key at time 0 has alpha 1 although it was given
        // last.
        Assert.Equal(Color.black, g.Evaluate(0f));
    }

    [Fact]
    public void Setting_both_local_values_is_the_two_setters_in_one_change_and_nothing_when_unchanged()
    {
        using var game = new TestGame();
        var one = new GameObject("one").Transform;
        var two = new GameObject("two").Transform;
        var child = new GameObject("child").Transform;
        child.SetParent(two, worldPositionStays: false);
        child.LocalPosition = new Vector3(0f, 2f, 0f);
        // The X of -0 is deliberate input: 0 and -0 compare equal as floats, so the bit comparison
        // below is what shows that the sign survived.
        var position = new Vector3(-0f, 7.3f, -10f);
        var rotation = new Quaternion(0f, 0f, 0.31f, 0.9f); // not of unit length: both normalise it
        one.LocalPosition = position;
        one.LocalRotation = rotation;
        int childVersion = child.Version;
        two.SetLocalPositionAndRotation(position, rotation);
        Assert.Equal(BitConverter.SingleToInt32Bits(one.LocalPosition.X), BitConverter.SingleToInt32Bits(two.LocalPosition.X));
        Assert.Equal(one.LocalPosition, two.LocalPosition);
        Assert.Equal(one.LocalRotation, two.LocalRotation);
        // Position and rotation both changed, yet the child sees one step of its version.
        Assert.Equal(childVersion + 1, child.Version);
        Assert.Equal(one.TransformPoint(new Vector3(0f, 2f, 0f)), child.Position);

        int version = two.Version;
        // The rotation passed is again the one not of unit length, while the stored one is
        // normalised; the call must still be recognised as no change.
        two.SetLocalPositionAndRotation(position, rotation);
        Assert.Equal(version, two.Version);
        // The position is the same as before, so this shows that a new rotation alone counts as a
        // change.
        two.SetLocalPositionAndRotation(position, Quaternion.Identity);
        Assert.NotEqual(version, two.Version);
        Assert.Equal(Quaternion.Identity, two.LocalRotation);
    }

    [Fact]
    public void Setting_position_and_rotation_together_is_exactly_the_two_setters_and_carries_the_children()
    {
        using var game = new TestGame();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(1.3f, -2.7f, 0f);
        parent.EulerZ = 37f;
        // Uneven scale on top of a turn makes the conversion from world to local values differ
        // along each axis.
        parent.LocalScale = new Vector3(1.5f, 0.75f, 1f);
        var one = new GameObject("one").Transform;
        var two = new GameObject("two").Transform;
        one.SetParent(parent);
        two.SetParent(parent);
        var child = new GameObject("child").Transform;
        child.SetParent(two, worldPositionStays: false);
        child.LocalPosition = new Vector3(1f, 0f, 0f);
        // The twin hangs under one as the child hangs under two, so it shows where the child must
        // end up.
        var twin = new GameObject("twin").Transform;
        twin.SetParent(one, worldPositionStays: false);
        twin.LocalPosition = new Vector3(1f, 0f, 0f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.1f);
        var position = new Vector3(4.1f, 5.9f, 0f);
        one.Position = position;
        one.Rotation = rotation;
        // Reading the position first lets a cached value form, so a child that is not told of the
        // move would still show its former place.
        _ = child.Position;
        int version = two.Version;
        two.SetPositionAndRotation(position, rotation);
        Assert.Equal(one.LocalPosition, two.LocalPosition);
        Assert.Equal(one.LocalRotation, two.LocalRotation);
        Assert.NotEqual(version, two.Version);
        Assert.Equal(twin.Position, child.Position);
    }
}

public class PointTransformTests
{
    [Fact]
    public void Points_placed_by_a_matrix_are_the_library_transform_to_the_bit()
    {
        var random = new RandomSource(11);
        // Multiplying 3.4e30 by itself overflows a float to infinity and 1e-30 by itself
        // underflows to zero, so the order and form of the arithmetic show in the result.
        float[] special = [0f, -0f, 1f, -1f, 1e-30f, 3.4e30f];
        // About one number in five is a special value; the seed is fixed, so a failure repeats.
        float Next() => random.Range(0, 5) == 0 ? special[random.Range(0, special.Length)] : random.Range(-200f, 200f);
        for (int i = 0; i < 20000; i++)
        {
            var m = new Matrix4x4(Next(), Next(), Next(), Next(), Next(), Next(), Next(), Next(), Next(), Next(), Next(), Next(), Next(), Next(), Next(), Next());
            var p = new Vector3(Next(), Next(), Next());
            var q = new Vector2(Next(), Next());
            Assert.Equal(Bits(Vector3.Transform(p, m)), Bits(MathX.TransformPoint(p, m)));
            var a = Vector2.Transform(q, m);
            var b = MathX.TransformPoint(q, m);
            Assert.Equal((BitConverter.SingleToInt32Bits(a.X), BitConverter.SingleToInt32Bits(a.Y)), (BitConverter.SingleToInt32Bits(b.X), BitConverter.SingleToInt32Bits(b.Y)));
        }
    }

    /// <summary>
    /// Bit patterns tell 0 from -0, which are equal as floats.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
