using System.Numerics;
using Nimbel.Engine;
using StudioLurvo.LurvoNimbel;
using StudioLurvo.LurvoNimbel.Utils;
using StudioLurvo.Utils;

namespace Nimbel.Game.Tests.Ring;

public sealed class FollowerMotionTests : WorldFixture
{
    [Theory]
    [InlineData(0.9f, 0, 0.5f, 0.15f, 1)]    // 0.2 used on the first piece, 0.3 of 2 on the next
    [InlineData(0.5f, 1, -1.5f, 0.75f, 0)]
    [InlineData(0.5f, 2, 5f, 1f, 3)]         // past the end: the last point's index, progress 1
    [InlineData(0.5f, 1, -9f, 0f, 0)]        // past the start: piece 0, progress 0
    [InlineData(1f, 3, -0.5f, 0.75f, 2)]     // backward from the last point starts on the last piece
    [InlineData(0.3f, 1, 0f, 0.3f, 1)]
    public void Moves_cross_pieces_and_stop_at_the_ends(float t, int seg, float d, float expectedT, int expectedSeg)
    {
        _ = Game;
        var line = Polyline(new Vector2(0, 0), new Vector2(2, 0), new Vector2(4, 0), new Vector2(6, 0));
        float result = LineFollower.FindNewPositionOnLine(t, ref seg, d, line);
        Assert.Equal(expectedT, result, 4);
        Assert.Equal(expectedSeg, seg);
    }

    [Fact]
    public void Zero_length_pieces_are_crossed_at_once_and_a_move_of_zero_on_one_stays()
    {
        _ = Game;
        var line = Polyline(new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 0), new Vector2(4, 0));
        int seg = 0;
        Assert.Equal(0.25f, LineFollower.FindNewPositionOnLine(0.5f, ref seg, 1.5f, line), 4);
        Assert.Equal(2, seg);
        seg = 1;
        Assert.Equal(0f, LineFollower.FindNewPositionOnLine(0f, ref seg, 0f, line));
        Assert.Equal(1, seg);
    }

    [Theory]
    [InlineData(90f, 0.1f, 1f / 60f, 13.5f)]      // walker: δ²/10 per second
    [InlineData(20f, 0.5f, 1f / 60f, 3.3333f)]    // vehicle: δ² × 0.5 per second
    [InlineData(90f, 0.5f, 1f, 90f)]              // a step beyond the target lands on it
    public void Turns_grow_with_the_square_of_the_angle_left(float off, float rate, float dt, float turned)
    {
        Assert.Equal(turned, LineFollower.TurnToward(0f, off, rate, dt), 3);
        Assert.Equal(-turned, LineFollower.TurnToward(0f, -off, rate, dt), 3);
        Assert.Equal(350f - turned, LineFollower.TurnToward(350f, 350f - off, rate, dt), 3);
    }

    private LineFollower Walker(Line line, Vector3 at, bool reverseSelf = true, float speed = 1f)
    {
        var go = new GameObject("walker");
        go.SetActive(false);
        go.Transform.Position = at;
        var f = go.AddComponent<LineFollower>();
        f.speed = speed;
        f.useGlobalLine = false;
        f.line = line;
        if (reverseSelf) f.rendererToReverse = go;
        go.SetActive(true);
        return f;
    }

    [Fact]
    public void A_walker_outside_the_camera_window_walks_on_with_its_state_machine_held_and_gets_it_back_in_view()
    {
        _ = Game;
        new GameObject("World").AddComponent<WorldPlacement>().autoGenerate = false;
        var cam = new GameObject("Main Camera").AddComponent<CameraPosition>();
        var line = Polyline(new Vector2(-4f, 9f), new Vector2(4f, 9f));
        var w = Walker(line, new Vector3(-4f, 9f, 0f), speed: 0.5f);
        var walkCycle = w.GameObject.AddComponent<Animator>();
        Game.Step();
        MonoLurvo.MonoLurvoManager.Start();
        WorldPlacement.isAllLoaded = true;
        Game.Step(2);
        Assert.True(walkCycle.Enabled);

        // (camera rotation, the walk cycle's state once the walker has been updated there)
        (float z, bool on)[] visits = [(180f, false), (135f, false), (0f, true), (45f, true), (270f, false), (0f, true)];
        foreach (var (z, on) in visits)
        {
            cam.Transform.EulerZ = z;
            var before = w.Transform.Position;
            Game.Step(3);
            Assert.Equal(on, walkCycle.Enabled);
            Assert.NotEqual(before, w.Transform.Position);
        }

        // Kept on with every sector, as before the window existed.
        cam.Transform.EulerZ = 180f;
        Game.Step(2);
        MonoLurvo.MonoLurvoManager.EverySector = true;
        Game.Step(2);
        Assert.True(walkCycle.Enabled);
        MonoLurvo.MonoLurvoManager.EverySector = false;
        Game.Step(2);
        Assert.False(walkCycle.Enabled);

        // A state machine that something else turned off stays off when the walker comes back into view.
        cam.Transform.EulerZ = 0f;
        Game.Step(2);
        walkCycle.Enabled = false;
        cam.Transform.EulerZ = 180f;
        Game.Step(2);
        cam.Transform.EulerZ = 0f;
        Game.Step(2);
        Assert.False(walkCycle.Enabled);
    }

    [Fact]
    public void A_walker_turned_or_carried_by_something_else_goes_on_from_where_it_really_is()
    {
        _ = Game;
        var section = new GameObject("section");
        var line = Polyline(new Vector2(0, 0), new Vector2(20, 0));
        var w = Walker(line, new Vector3(1f, 0f, 0f), reverseSelf: false);
        w.Transform.SetParent(section.Transform);
        Game.Step(30);
        Assert.Equal(0f, MathX.DeltaAngle(0f, w.Transform.EulerZ), 3);

        // An animation turns it: it turns back from there (13.5° in a frame from 90°), not from where it left itself.
        w.Transform.EulerZ = 90f;
        Game.Step();
        Assert.Equal(76.5f, w.Transform.EulerZ, 2);

        // Its parent carries it up: the way it went this frame is from the carried place back onto the line.
        Game.Step(120);
        section.Transform.Position = new Vector3(0f, 3f, 0f);
        Game.Step();
        Assert.Equal(0f, w.Transform.Position.Y, 5);
        Assert.InRange(MathX.DeltaAngle(0f, w.Transform.EulerZ), -90f, -1f);
    }

    // A walker turns to its piece's way, which it keeps while the line stays as it is: a line turned or
    // broken down again must give the new way.
    [Theory]
    [InlineData("turned", 90f)]
    [InlineData("broken down again", 180f)]
    public void A_walker_turns_to_the_way_of_its_line_as_the_line_is_now(string change, float way)
    {
        _ = Game;
        var line = Polyline(new Vector2(0, 0), new Vector2(20, 0));
        var w = Walker(line, new Vector3(1f, 0f, 0f), reverseSelf: false);
        Game.Step(60);
        Assert.Equal(0f, MathX.DeltaAngle(0f, w.Transform.EulerZ), 1);
        if (change == "turned") line.Transform.EulerZ = 90f;
        else
        {
            line.nodes = [Node(0, 0), Node(-20, 0), Node(-20, 0)];
            line.BreakDown();
        }
        Game.Step(120);
        Assert.InRange(MathX.DeltaAngle(way, w.Transform.EulerZ), -12f, 12f);
    }

    [Fact]
    public void A_walker_at_the_end_turns_once_mirrors_and_walks_back()
    {
        _ = Game;
        var line = Polyline(new Vector2(0, 0), new Vector2(1, 0));
        var w = Walker(line, new Vector3(0.9f, 0.1f, 0f), speed: 6f);
        int ends = 0;
        w.endOfLine += () => ends++;
        Game.Step(); // no world: the delayed start runs on the first frame, at the nearest point (the end)
        Assert.Equal(1, w.segment);
        Game.Step(10);
        Assert.True(ends >= 1);
        Assert.True(w.direction < 0f || ends >= 2);
        Assert.Equal(ends % 2 == 1 ? -1f : 1f, w.Transform.LocalScale.X);
        // Facing its way by turning round while it goes backward.
        Assert.InRange(w.Transform.Position.X, 0f, 1f);
    }

    [Fact]
    public void Without_a_picture_to_reverse_a_walker_stays_at_the_end_raising_its_action_every_update()
    {
        _ = Game;
        var line = Polyline(new Vector2(0, 0), new Vector2(1, 0));
        var w = Walker(line, new Vector3(0.2f, 0f, 0f), reverseSelf: false, speed: 30f);
        int ends = 0;
        w.endOfLine += () => ends++;
        // Half a unit a frame: progress 1 on the last piece on frame 2, the last point's index (an end) from frame 3.
        Game.Step(6);
        Assert.Equal(1f, w.direction);
        Assert.Equal(new Vector3(1, 0, 0), w.Transform.Position);
        Assert.Equal(4, ends);
    }

    [Fact]
    public void A_walker_on_a_merged_line_follows_it_to_the_line_that_absorbed_it()
    {
        _ = Game;
        var a = Polyline("A", new Vector2(0, 0), new Vector2(2, 0));
        var b = Polyline("B", new Vector2(2, 0), new Vector2(4, 0));
        a.TryMerge();
        var w = Walker(b, new Vector3(3f, 0f, 0f));
        Game.Step(); // attached at the merged line's point nearest to it, then one frame of walking
        Assert.Same(a, w.line);
        Assert.Equal(2f + 1f / 60f, w.Transform.Position.X, 4);
    }

    [Fact]
    public void Lines_of_fewer_than_two_points_are_no_line_a_walker_stays_put()
    {
        _ = Game;
        var empty = MakeLine([Node(1, 1), Node(5, 5, Line.EMode.Free)]);
        var w = Walker(empty, new Vector3(3f, 3f, 0f));
        int ends = 0;
        w.endOfLine += () => ends++;
        Game.Step(5);
        Assert.Equal(new Vector3(3, 3, 0), w.Transform.Position);
        Assert.Equal(0, ends);
    }

    [Fact]
    public void A_zero_length_piece_keeps_the_heading_instead_of_turning_to_zero()
    {
        _ = Game;
        var line = Polyline(new Vector2(0, 0), new Vector2(0, 0));
        var w = Walker(line, Vector3.Zero, reverseSelf: false, speed: 0f);
        w.Transform.EulerZ = 70f;
        Game.Step(3);
        Assert.Equal(70f, w.Transform.EulerZ, 3);
    }
}

public sealed class VehicleTests : WorldFixture
{
    private Vehicle Car(Vector3 front, Vector3 back, float radius = 0.5f, float speed = 2f, bool useGlobal = true, Line? line = null)
    {
        var body = new GameObject("car");
        body.SetActive(false);
        var picture = new GameObject("body picture");
        picture.Transform.SetParent(body.Transform, false);
        LineFollower Wheel(string name, Vector3 at)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(body.Transform, false);
            go.Transform.Position = at;
            var f = go.AddComponent<LineFollower>();
            f.useGlobalLine = useGlobal;
            f.line = line;
            var pic = new GameObject(name + " picture");
            pic.Transform.SetParent(go.Transform, false);
            return f;
        }
        var v = body.AddComponent<Vehicle>();
        v.wheelFront = Wheel("front", front);
        v.wheelBack = Wheel("back", back);
        v.wheelFront_Renderer = v.wheelFront.Transform.GetChild(0).GameObject;
        v.wheelBack_Renderer = v.wheelBack.Transform.GetChild(0).GameObject;
        v.car_Renderer = picture;
        v.wheelRadius = radius;
        v.speed = speed;
        body.SetActive(true);
        return v;
    }

    [Fact]
    public void The_back_wheel_trails_the_front_one_by_the_placed_distance_along_the_line_through_curves()
    {
        _ = Game;
        var go = new GameObject("bend");
        go.SetActive(false);
        var line = go.AddComponent<Line>();
        line.nodes = [Node(0, 0, Line.EMode.Free, right: new Vector3(3, 0, 0)), Node(4, 4, Line.EMode.Free, left: new Vector3(4, 1, 0))];
        line.breakPrecision = 40;
        go.SetActive(true);
        var v = Car(new Vector3(1.2f, 0, 0), Vector3.Zero, speed: 1f);
        line.FindClosestPosition(new Vector3(1.2f, 0, 0), out int placed, out _);
        Game.Step();
        Assert.Equal(1.2f, v.DistanceBetweenWheels, 4);
        float Along(LineFollower w)
        {
            float s = 0;
            for (int i = 0; i < w.segment; i++) s += line.BreakNodes[i].distance;
            return s + w.position * line.BreakNodes[w.segment].distance;
        }
        float start = line.BreakNodes.Take(placed).Sum(n => n.distance);
        // 1.2 ahead of the break point it was placed at, plus the first frame's drive.
        Assert.Equal(start + 1.2f + 1f / 60f, Along(v.wheelFront!), 3);
        for (int k = 0; k < 4; k++)
        {
            Game.Step(30);
            Assert.Equal(1.2f, Along(v.wheelFront!) - Along(v.wheelBack!), 3);
        }
        // On the bend the body leans toward the line between the wheels.
        Assert.InRange(v.Transform.EulerZ, 5f, 90f);
    }

    [Theory]
    [InlineData(0.5f, 114.59156f)]
    [InlineData(0f, 0f)]      // no size, no spin
    [InlineData(-1f, 0f)]
    public void Wheels_turn_by_their_radius(float radius, float perUnit)
    {
        _ = Game;
        Polyline(new Vector2(0, 0), new Vector2(50, 0));
        var v = Car(new Vector3(1f, 0, 0), Vector3.Zero, radius);
        Assert.Equal(perUnit, v.AnglePerMeters, 2);
        Game.Step();
        var before = v.wheelFront_Renderer!.Transform.LocalEulerAngles.Z;
        Game.Step(6);
        float turned = MathX.DeltaAngle(before, v.wheelFront_Renderer.Transform.LocalEulerAngles.Z);
        // At speed 2, clockwise (negative) when going forward.
        Assert.Equal(-perUnit * 2f * 6f / 60f, turned, 1);
    }

    // The roll of a frame and the wheel's offset are kept while their angles stay the same; a new speed, a
    // turn at the road's end or a bend must give new ones.
    [Fact]
    public void Wheels_roll_with_the_speed_of_each_frame_and_the_other_way_after_a_turn()
    {
        _ = Game;
        Polyline(new Vector2(0, 0), new Vector2(3, 0), new Vector2(6, 3));
        var v = Car(new Vector3(1f, 0, 0), Vector3.Zero, 0.5f, speed: 1f);
        var tyre = v.wheelFront_Renderer!.Transform;
        Game.Step();
        float Rolled(int frames)
        {
            float before = tyre.LocalEulerAngles.Z;
            Game.Step(frames);
            return MathX.DeltaAngle(before, tyre.LocalEulerAngles.Z);
        }
        Assert.Equal(-114.59156f * 3f / 60f, Rolled(3), 1);
        v.speed = 2f;
        Assert.Equal(-114.59156f * 2f * 3f / 60f, Rolled(3), 1);
        // Up the bend the body leans, and sits where the front wheel is, turned to the line between the wheels.
        for (int k = 0; k < 90; k++)
        {
            Game.Step();
            var f = v.wheelFront!.Transform.Position;
            var b = v.wheelBack!.Transform.Position;
            var expected = f - Vector3.Transform(new Vector3(1f, 0f, 0f), MathX.RotationZ(MathF.Atan2(f.Y - b.Y, f.X - b.X) * MathX.Rad2Deg));
            Assert.True(Vector3.Distance(expected, v.Transform.Position) < 1e-4f, $"body at {v.Transform.Position} instead of {expected}");
        }
        Assert.InRange(v.Transform.EulerZ, 10f, 50f);
        Game.Step(600);
        Assert.True(v.speedDirection < 0f, "the car never turned at the road's end");
        Assert.Equal(114.59156f * 2f * 3f / 60f, Rolled(3), 1);
    }

    [Fact]
    public void A_vehicle_without_a_wheel_reports_it_and_stops()
    {
        Game.Expect("Vehicle: wheel not set");
        var body = new GameObject("car");
        var v = body.AddComponent<Vehicle>();
        Game.Step(2);
        Assert.Contains("Vehicle: wheel not set", Game.Errors);
        Assert.False(v.Enabled);
    }
}

public sealed class PlacementMemoTests : WorldFixture
{
    // After the traveller placed its transform, something happens to it; what the memo gives must still be
    // the transform's own world placement, never the stale remembered one.
    [Theory]
    [InlineData("nothing")]
    [InlineData("own turn")]
    [InlineData("own move")]
    [InlineData("parent moved")]
    [InlineData("parent turned")]
    [InlineData("mirrored")]
    [InlineData("moved by another")]
    [InlineData("turned by another")]
    public void What_is_remembered_never_outlives_a_change_made_by_something_else(string change)
    {
        _ = Game;
        var parent = new GameObject("parent");
        parent.Transform.EulerZ = 45f;
        var t = new GameObject("traveller").Transform;
        t.SetParent(parent.Transform);
        var memo = default(PlacementMemo);
        memo.SetPositionAndEulerZ(t, new Vector3(3f, 4f, 0f), 30f);
        switch (change)
        {
            case "own turn": memo.SetEulerZ(t, 50f); break;
            case "own move": memo.SetPosition(t, new Vector3(-2f, 1f, 0f)); break;
            case "parent moved": parent.Transform.Position = new Vector3(0f, 1f, 0f); break;
            case "parent turned": parent.Transform.EulerZ = 100f; break;
            case "mirrored": t.LocalScale = new Vector3(-1f, 1f, 1f); break;
            case "moved by another": t.Position = new Vector3(7f, 0f, 0f); break;
            case "turned by another": t.EulerZ = 80f; break;
        }
        Assert.True(Vector3.Distance(t.Position, memo.Position(t)) < 1e-5f, $"{memo.Position(t)} vs {t.Position}");
        Assert.Equal(0f, MathX.DeltaAngle(t.EulerZ, memo.EulerZ(t)), 3);

        // Giving it again the place and turn it was first given is skipped only while the transform still
        // holds them.
        var first = new Vector3(3f, 4f, 0f);
        memo.SetPositionAndEulerZ(t, first, 30f);
        Assert.True(Vector3.Distance(first, t.Position) < 1e-5f, $"{t.Position} instead of {first}");
        Assert.Equal(0f, MathX.DeltaAngle(30f, t.EulerZ), 3);
        int version = t.Version;
        memo.SetPositionAndEulerZ(t, first, 30f);
        memo.SetPosition(t, first);
        memo.SetEulerZ(t, 30f);
        Assert.Equal(version, t.Version);
    }
}
