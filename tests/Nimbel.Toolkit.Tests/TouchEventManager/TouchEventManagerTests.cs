/*
 * Feeds raw pointer events to the touch manager one frame at a time and compares what the objects
 * under the pointer hear. The constructor sets up the camera and the manager, Box places a
 * touchable, and Frame pushes events, steps the game once and returns the entries of that frame.
 * Recorders share one static list, so its order shows the order of delivery between objects.
 * Pauser and LoopingControllerCounter are helpers for the pause test and the selector test.
 */
using System.Numerics;
using Nimbel.Engine;
using Nimbel.Toolkit.Tests.Misc;
using StudioLurvo.Tools;
using TypeEvent = StudioLurvo.Tools.PointerData.TypeEvent;

namespace Nimbel.Toolkit.Tests.TouchEventManager;

/// <summary>Records every press, drag and release it hears, with the pointer.</summary>
public sealed class Recorder : Behaviour, ITouchableAndRelease, IDragable
{
    /// <summary>
    /// Shared by the recorders in the scene. The test constructor and Frame clear it, so an entry
    /// left from an earlier frame can't satisfy a later assertion.
    /// </summary>
    public static readonly List<string> heard = [];
    public int IdInterraction => 0;
    /// <summary>
    /// Implemented explicitly because Behaviour has an Enabled of its own; touchable backs only the
    /// interface's flag.
    /// </summary>
    bool ITouchable.Enabled { get => touchable; set => touchable = value; }
    public bool touchable = true;
    /// <summary>
    /// Entries read name, event type, pointer id: "A:Press:3" is finger 3 pressing A. OnDrag also
    /// writes the Stay entries, since the type comes from the pointer data and not from the method.
    /// </summary>
    public void OnPress(PointerData pe) => heard.Add($"{Name}:{pe.Type}:{pe.IdPointer}");
    public void OnRelease(PointerData pe) => heard.Add($"{Name}:{pe.Type}:{pe.IdPointer}");
    public void OnDrag(PointerData pe) => heard.Add($"{Name}:{pe.Type}:{pe.IdPointer}");
}

public sealed class TouchEventManagerTests : ToolkitFixture
{
    private readonly StudioLurvo.Tools.TouchEventManager _manager;

    public TouchEventManagerTests()
    {
        Recorder.heard.Clear();
        // The tagged camera is placed before the manager is looked up, and one step runs before
        // any input. An orthographic size of 5 is half the height, so 10 units fill 720 pixels and
        // one unit is 72 pixels.
        var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 5f;
        _manager = StudioLurvo.Tools.TouchEventManager.Instance!;
        Game.Step();
    }

    // The screen is 1280 x 720 and shows 17.8 x 10 units: the centre is at viewport (0.5, 0.5).
    private static Recorder Box(string name, float x, int order = 0, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent.Transform, false);
        // The position is set after parenting, so x gives the box's place in the scene. The
        // collider is 2 units wide and reaches 72 pixels to either side of its centre.
        go.Transform.Position = new Vector3(x, 0, 0);
        go.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        var r = go.AddComponent<SpriteRenderer>();
        r.sortingOrder = order;
        return go.AddComponent<Recorder>();
    }

    private void Push(RawEvent e) => Game.Host.Input.Push(e);

    private List<string> Frame(params RawEvent[] events)
    {
        Recorder.heard.Clear();
        foreach (var e in events) Push(e);
        Game.Step();
        // Returns a copy, because the next call clears the shared list and would empty a result
        // the test still holds.
        return [.. Recorder.heard];
    }

    [Fact]
    public void A_held_touch_gives_a_press_then_stays_then_drags_beyond_the_dead_zone_then_a_release()
    {
        Box("A", 0);
        Assert.Equal(["A:Press:3"], Frame(RawEvent.PointerDown(0.5f, 0.5f, finger: 3)));
        Assert.Equal(["A:Stay:3"], Frame());
        // 20 pixels is still a stay, 21 a drag.
        Assert.Equal(["A:Stay:3"], Frame(RawEvent.PointerMove(0.5f + 20f / 1280f, 0.5f, finger: 3)));
        // This point is 21.5 pixels from the previous one and 41.5 from the press, so it passes
        // the dead zone by either measure while staying within the box's 72 pixels.
        Assert.Equal(["A:Drag:3"], Frame(RawEvent.PointerMove(0.5f + 41.5f / 1280f, 0.5f, finger: 3)));
        Assert.Equal(["A:Release:3"], Frame(RawEvent.PointerUp(finger: 3)));
        Assert.True(_manager.IsInputUp);
        Assert.Empty(Frame());
    }

    [Fact]
    public void The_mouse_is_pointer_minus_one_and_is_not_read_while_finger_zero_is_down()
    {
        Box("A", 0);
        Assert.Equal(["A:Press:-1"], Frame(RawEvent.PointerDown(0.5f, 0.5f)));
        Frame(RawEvent.PointerUp());
        // Finger 0 and the mouse go down in the same frame, and only finger 0 is heard.
        var heard = Frame(RawEvent.PointerDown(0.5f, 0.5f, finger: 0), RawEvent.PointerDown(0.5f, 0.5f));
        Assert.Equal(["A:Press:0"], heard);
    }

    [Fact]
    public void At_equal_distance_the_object_drawn_in_front_gets_the_press()
    {
        // The front box is created neither first nor last, so creation order can't produce the
        // expected result by chance.
        Box("Back", 0, order: 1);
        Box("Front", 0, order: 5);
        Box("Middle", 0, order: 3);
        Assert.Equal(["Front:Press:1"], Frame(RawEvent.PointerDown(0.5f, 0.5f, finger: 1)));
    }

    [Fact]
    public void With_multiple_touch_every_stacked_touchable_gets_the_press_front_first()
    {
        // Without this flag only the front box would hear the press, as the test above shows. With
        // it, delivery goes from sorting order 5 down to 1.
        _manager.multipleTouch = true;
        Box("Back", 0, order: 1);
        Box("Front", 0, order: 5);
        Assert.Equal(["Front:Press:1", "Back:Press:1"], Frame(RawEvent.PointerDown(0.5f, 0.5f, finger: 1)));
    }

    [Fact]
    public void Bubbling_in_2D_lets_a_parent_take_the_press_and_a_bare_hit_swallow_it()
    {
        _manager.bubbleTouch = true;
        var parent = new GameObject("Parent");
        parent.AddComponent<Recorder>();
        // The child has a collider but no touchable, so the press has to climb to the parent's
        // Recorder.
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        Assert.Equal(["Parent:Press:1"], Frame(RawEvent.PointerDown(0.5f, 0.5f, finger: 1)));
        Frame(RawEvent.PointerUp(finger: 1));

        var bare = new GameObject("Bare");
        bare.Transform.Position = new Vector3(5, 0, 0);
        bare.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        // Sorting order 9 puts the bare box in front of Under. Neither it nor an ancestor is
        // touchable, and the press ends there instead of falling through.
        bare.AddComponent<SpriteRenderer>().sortingOrder = 9;
        Box("Under", 5);
        // World x = 5 is 5 * 72 = 360 pixels right of the centre at 640, so 1000 / 1280 = 0.78125
        // in viewport terms.
        Assert.Empty(Frame(RawEvent.PointerDown((640f + 5f * 72f) / 1280f, 0.5f, finger: 2)));
    }

    [Fact]
    public void A_second_press_does_not_register_the_same_handler_twice()
    {
        Box("A", 0);
        Frame(RawEvent.PointerDown(0.5f, 0.5f, finger: 1));
        // A is already registered through finger 1. A second registration would make it hear each
        // later event twice.
        Frame(RawEvent.PointerDown(0.5f, 0.5f, finger: 2));
        Assert.Equal(1, _manager.ReleaseHandlerCount);
        Assert.Equal(1, _manager.DragHandlerCount);
        // Handlers hear every pointer (finger 2 stays) but each event once.
        Assert.Equal(["A:Stay:2", "A:Release:1"], Frame(RawEvent.PointerUp(finger: 1)));
    }

    [Fact]
    public void Handlers_of_destroyed_touchables_are_dropped_and_a_failing_handler_is_logged_and_dropped()
    {
        Game.Expect("boom");
        var a = Box("A", 0);
        Frame(RawEvent.PointerDown(0.5f, 0.5f, finger: 1));
        // A goes away while its finger is still down, so the manager holds a release handler whose
        // object no longer exists.
        World.DestroyImmediate(a.GameObject);
        bool failed = false;
        // The flag is set before the throw, which proves that the handler was called and not
        // merely skipped. The count of 0 below covers both the destroyed object's handler and this
        // one.
        _manager.OnRelease += _ => { failed = true; throw new InvalidOperationException("boom"); };
        Assert.Empty(Frame(RawEvent.PointerUp(finger: 1)));
        Assert.True(failed);
        Assert.Contains("boom", Game.Errors);
        Assert.Equal(0, _manager.ReleaseHandlerCount);
    }

    [Fact]
    public void A_pause_releases_everything_and_what_was_gathered_in_its_frame_is_never_delivered()
    {
        Box("A", 0);
        Frame(RawEvent.PointerDown(0.5f, 0.5f, finger: 1));
        Assert.True(_manager.IsInputDown);
        // A press arrives in the very frame a pop-up pauses the manager.
        Recorder.heard.Clear();
        Push(RawEvent.PointerDown(0.5f, 0.5f, finger: 2));
        new GameObject("PopUp").AddComponent<Pauser>().manager = _manager;
        Game.Step();
        Assert.False(_manager.IsInputDown);
        Assert.Equal(["A:Cancel:-1"], Recorder.heard);
        // Stepping on while paused must add nothing: the gathered press of finger 2 is discarded,
        // not kept for later.
        Game.Step(3);
        Assert.Equal(["A:Cancel:-1"], Recorder.heard);
        _manager.Resume();
        var after = Frame();
        Assert.DoesNotContain(after, h => h.Contains("Press", StringComparison.Ordinal));
        // Finger 2 is still down after the resume, so it is heard as a Stay although its Press was
        // never delivered.
        Assert.Contains("A:Stay:2", after);
    }

    [Fact]
    public void A_manager_destroyed_while_paused_leaves_no_loop_waiting()
    {
        // The manager is paused first, so that its loop is waiting when the object is destroyed.
        // The count is taken after one step and must then fall.
        _manager.Pause();
        Game.Step();
        int before = Game.Engine.Routines.Count;
        World.Destroy(_manager.GameObject);
        Game.Step(3);
        Assert.True(Game.Engine.Routines.Count < before);
    }

    [Fact]
    public void OnTouch_fires_its_selectors_once_per_press_and_release_and_a_release_all_fires_nothing()
    {
        var go = new GameObject("Button");
        go.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        var counter = new GameObject("Counter").AddComponent<LoopingControllerCounter>();
        var touch = go.AddComponent<OnTouch>();
        touch.onPress = [new Selector { controller = counter, selectedValues = [new Selector.SelectionPlayType { selectedValue = "press" }] }];
        touch.onRelease = [new Selector { controller = counter, selectedValues = [new Selector.SelectionPlayType { selectedValue = "release" }] }];
        Game.Step();
        Frame(RawEvent.PointerDown(0.5f, 0.5f, finger: 1));
        Frame(RawEvent.PointerUp(finger: 1));
        Frame(RawEvent.PointerDown(0.5f, 0.5f, finger: 1));
        // ResetAll ends the third press, so the pointer going up afterwards adds no second
        // "release" to the list.
        _manager.ResetAll();
        Frame(RawEvent.PointerUp(finger: 1));
        Assert.Equal(["press", "release", "press"], counter.played);
    }
}

/// <summary>A pop-up opening after this frame's updates: it pauses the manager once.</summary>
public sealed class Pauser : Behaviour
{
    public StudioLurvo.Tools.TouchEventManager? manager;
    protected override void OnLateUpdate()
    {
        manager?.Pause();
        // Switching itself off keeps the pause to one call. Otherwise it would pause again every
        // frame and undo the test's Resume.
        Enabled = false;
    }
}

/// <summary>
/// Only Play by id leaves a trace, because that is the call a Selector makes for its selected
/// values. The other members are empty or return zero.
/// </summary>
public sealed class LoopingControllerCounter : Controller
{
    public readonly List<string> played = [];
    public override void Play() { }
    public override void Play(int index) { }
    public override void Play(string id) => played.Add(id);
    public override void Pause() { }
    public override void Pause(string id) { }
    public override void Resume() { }
    public override void Resume(string id) { }
    public override void Abort() { }
    public override void Abort(string id) { }
    public override float GetLifetime(string id) => 0f;
    public override int NumResources => 0;
}
