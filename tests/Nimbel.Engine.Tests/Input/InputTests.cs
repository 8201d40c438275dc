/*
 * Checks how raw device events turn into the state that game code reads each frame through
 * Engine.Input, named actions and IPointerSource. The usual path is Game(), which writes the
 * shipped action file and a Main scene, then TouchManager(), which loads that scene and returns
 * its PlayerInput, then Push(), which queues events and runs one frame. State is read after the
 * step, and a change that cannot be shown in the same frame as an earlier one turns up in the
 * next. The recording test and the script test replace the input device before the scene loads.
 * Engine.Input is written out because plain Input would mean this test namespace.
 */
using System.Numerics;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Input;

/// <summary>An interface with one button at a fixed rectangle of the screen.</summary>
internal sealed class OneButtonInterface(float left, float bottom, float right, float top) : IInterfaceHitTest
{
    /// <summary>
    /// The edges count as inside. Y grows upward, so bottom has to be the smaller of the two
    /// heights.
    /// </summary>
    public bool IsOverInterface(Vector2 p) => p.X >= left && p.X <= right && p.Y >= bottom && p.Y <= top;
}

public class InputTests
{
    /// <summary>
    /// Read once for the class and written into each game by Game(), so the key tests depend on the
    /// bindings the game ships: changing those can break tests here.
    /// </summary>
    private static readonly string ShippedActions = File.ReadAllText(Path.Combine(TestGame.ShippedContent(), "input/Nimbel.inputactions.json"));

    private static TestGame Game() => new(f =>
    {
        f.Write("input/Nimbel.inputactions.json", ShippedActions);
        f.Write("scenes/Main.scene.json", """
            {"objects": [{"name": "@TouchManager", "components": [{"type": "PlayerInput", "actions": "input/Nimbel.inputactions.json"}]}]}
            """);
    });

    /// <summary>
    /// Needs a game from Game(), whose Main scene holds this object. Actions cannot be read before
    /// this call, because the load is what creates the PlayerInput.
    /// </summary>
    private static PlayerInput TouchManager(TestGame game)
    {
        game.LoadScene("Main");
        return World.Find("@TouchManager")!.GetComponent<PlayerInput>()!;
    }

    /// <summary>
    /// All the events land in the same frame, as they are queued before the single step. Called
    /// without events it runs an empty frame, which is how tests look at what carries over.
    /// </summary>
    private static void Push(TestGame game, params RawEvent[] events)
    {
        foreach (var e in events) game.Host.Input.Push(e);
        game.Step();
    }

    [Fact]
    public void A_touch_goes_began_moved_stationary_ended_over_frames()
    {
        using var game = Game();
        var phases = new List<(TouchPhase, Vector2)>();
        // Runs one frame and expects exactly one touch in it, finger 3, also in the frame where
        // that touch ends.
        void Frame(params RawEvent[] e)
        {
            Push(game, e);
            Assert.Equal(1, Engine.Input.TouchCount);
            var t = Engine.Input.GetTouch(0);
            Assert.Equal(3, t.FingerId);
            phases.Add((t.Phase, t.Position));
        }
        Frame(RawEvent.PointerDown(0.5f, 0.5f, 3));
        Frame(RawEvent.PointerMove(0.25f, 0.5f, 3));
        // No event for a finger that is still down makes the touch Stationary at its last place.
        Frame();
        Frame(RawEvent.PointerUp(3));
        // Positions are fractions of a 1280 x 720 screen turned into pixels: 0.25 * 1280 = 320 and
        // 0.5 * 720 = 360.
        Assert.Equal([
            (TouchPhase.Began, new Vector2(640, 360)),
            (TouchPhase.Moved, new Vector2(320, 360)),
            (TouchPhase.Stationary, new Vector2(320, 360)),
            (TouchPhase.Ended, new Vector2(320, 360))], phases);
        // The ended touch is still listed in its own frame and is gone only after this one.
        Push(game);
        Assert.Equal(0, Engine.Input.TouchCount);
        Assert.True(Engine.Input.TouchSupported);
    }

    [Fact]
    public void Two_fingers_at_once_and_a_tap_within_one_frame_shows_every_phase()
    {
        using var game = Game();
        // Finger 1 goes down and up in the same frame. Only Began is shown for it now; its Ended
        // waits for the next frame, where it appears beside the cancel of finger 0.
        Push(game, RawEvent.PointerDown(0.1f, 0.1f, 0), RawEvent.PointerDown(0.9f, 0.9f, 1), RawEvent.PointerUp(1));
        Assert.Equal([(0, TouchPhase.Began), (1, TouchPhase.Began)], Touches());
        Push(game, RawEvent.PointerCancel(0));
        Assert.Equal([(0, TouchPhase.Canceled), (1, TouchPhase.Ended)], Touches());
        Push(game);
        Assert.Empty(Touches());

        static List<(int, TouchPhase)> Touches() =>
            [.. Enumerable.Range(0, Engine.Input.TouchCount).Select(i => (Engine.Input.GetTouch(i).FingerId, Engine.Input.GetTouch(i).Phase))];
    }

    [Theory]
    [InlineData("Space")]
    [InlineData("Enter")]
    [InlineData("PadSouth")]
    [InlineData("")]
    public void Action_pressed_and_released_in_one_frame_is_pressed_in_it_and_released_in_the_next(string key)
    {
        using var game = Game();
        var action = TouchManager(game).actions!["Action"]!;
        // A case with a key name goes through the key bindings, the other pushes the action by its
        // name. Both routes have to give the same sequence of frames.
        if (key.Length > 0) Push(game, RawEvent.Key(key, true), RawEvent.Key(key, false), RawEvent.Key(key, true), RawEvent.Key(key, false));
        else Push(game, RawEvent.Action("Action", true), RawEvent.Action("Action", false), RawEvent.Action("Action", true), RawEvent.Action("Action", false));
        var seen = new List<(bool pressed, bool held, bool released)>();
        for (int i = 0; i < 5; i++)
        {
            // Read before stepping, because Push has already run the first frame. The fifth
            // reading shows that nothing is left over after the two taps.
            seen.Add((action.WasPressedThisFrame(), action.IsPressed(), action.WasReleasedThisFrame()));
            game.Step();
        }
        // Two taps inside one frame: four frames, each with one change, in order.
        Assert.Equal([(true, true, false), (false, false, true), (true, true, false), (false, false, true), (false, false, false)], seen);
    }

    [Fact]
    public void A_click_inside_one_frame_is_a_press_at_its_place_then_a_release_and_moves_after_it_wait_with_it()
    {
        using var game = Game();
        // The press takes this frame, so the release waits for the next, and the move to 0.75 came
        // after the release and waits behind it. The mouse therefore stays at 0.25 * 1280 = 320
        // for now. Key D waits in the same way with its own release.
        Push(game, RawEvent.PointerMove(0.25f, 0.5f), RawEvent.PointerDown(0.25f, 0.5f), RawEvent.PointerUp(), RawEvent.PointerMove(0.75f, 0.5f),
            RawEvent.Key("A", true), RawEvent.Key("D", true), RawEvent.Key("D", false));
        Assert.True(Engine.Input.GetMouseButtonDown(0) && Engine.Input.GetMouseButton(0) && !Engine.Input.GetMouseButtonUp(0));
        Assert.Equal(new Vector2(320, 360), Engine.Input.MousePosition);
        Assert.True(Engine.Input.GetKeyDown(KeyCode.A) && Engine.Input.GetKeyDown(KeyCode.D) && !Engine.Input.GetKeyUp(KeyCode.D));
        var pointers = game.Engine.GetService<IPointerSource>()!;
        // The three flags are held, pressed in this frame and released in this frame; the id -1
        // belongs to the mouse.
        Assert.Equal(new PointerInfo(-1, new Vector2(320, 360), true, true, false), pointers.GetPointer(0));
        // This frame shows the waiting releases of the mouse and of D together with the new
        // release of A. The waiting move arrives as well: 0.75 * 1280 = 960.
        Push(game, RawEvent.Key("A", false));
        Assert.True(Engine.Input.GetMouseButtonUp(0) && !Engine.Input.GetMouseButton(0) && !Engine.Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(960, 360), Engine.Input.MousePosition);
        // A key that did not change again this frame is not held back by another key's wait.
        Assert.True(Engine.Input.GetKeyUp(KeyCode.A) && Engine.Input.GetKeyUp(KeyCode.D));
        // A release lasts one frame, the delayed ones included.
        Push(game);
        Assert.False(Engine.Input.GetMouseButtonUp(0) || Engine.Input.GetKeyUp(KeyCode.D));
    }

    [Fact]
    public void Action_held_over_frames_is_pressed_once_and_released_once()
    {
        using var game = Game();
        var action = TouchManager(game).actions!["Action"]!;
        Push(game, RawEvent.Key("Space", true));
        Assert.True(action.WasPressedThisFrame() && action.IsPressed());
        // Space and Enter both drive the action, which stays held while at least one of them is
        // down. Handing over from one key to the other is neither a press nor a release.
        Push(game, RawEvent.Key("Enter", true), RawEvent.Key("Space", false));
        Assert.False(action.WasPressedThisFrame() || action.WasReleasedThisFrame()); // still held through Enter
        Push(game, RawEvent.Key("Enter", false));
        Assert.True(action.WasReleasedThisFrame());
    }

    [Theory]
    [InlineData("Right", 1f)]
    [InlineData("D", 1f)]
    [InlineData("Left", -1f)]
    [InlineData("A", -1f)]
    public void Move_from_keys_and_from_a_script_gives_the_same_value(string key, float x)
    {
        using var fromKeys = Game();
        var keysMove = TouchManager(fromKeys).actions!["Move"]!;
        Push(fromKeys, RawEvent.Key(key, true));
        // Kept as a value before the second game is created, so what that game does cannot change
        // it.
        Vector2 byKeys = keysMove.ReadVector2();

        // The invariant culture keeps the number valid JSON whatever the machine's locale. With
        // two dollar signs, only doubled braces are filled in, so the single ones stay part of the
        // JSON.
        var script = InputScript.Parse($$"""{"events": [{"frame": 3, "type": "move", "x": {{x.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}]}""");
        using var fromScript = Game();
        // Put in place before the scene loads and before the steps below, so the script is what
        // supplies the input by frame 3.
        fromScript.Engine.SetService<IInputDevice>(new ScriptedInputDevice(script));
        var scriptMove = TouchManager(fromScript).actions!["Move"]!;
        // These steps bring the clock to frame 3, the frame the script's move is set for. The
        // assertion on the clock guards that count, since the test would otherwise read the action
        // in the wrong frame.
        fromScript.Step(2);
        Assert.Equal(3, fromScript.Engine.Clock.Frame);

        Assert.Equal(new Vector2(x, 0), byKeys);
        Assert.Equal(byKeys, scriptMove.ReadVector2());
        Assert.Equal(x, Engine.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void A_pointer_over_a_button_is_over_the_interface_per_finger_and_for_the_default_pointer()
    {
        using var game = Game();
        game.Engine.SetService<IInterfaceHitTest>(new OneButtonInterface(0, 0, 200, 100));
        // This is pixel (64, 36), inside the 200 x 100 rectangle. With no touch down, the default
        // pointer and -1 both mean the mouse.
        Push(game, RawEvent.PointerMove(0.05f, 0.05f));
        Assert.True(Engine.Input.IsPointerOverInterface());
        Assert.True(Engine.Input.IsPointerOverInterface(-1));
        // Finger 0 is at (1152, 648), outside the rectangle, and finger 1 at (128, 72), inside it.
        // The answers therefore differ by finger.
        Push(game, RawEvent.PointerDown(0.9f, 0.9f, 0), RawEvent.PointerDown(0.1f, 0.1f, 1));
        Assert.False(Engine.Input.IsPointerOverInterface(0));
        Assert.True(Engine.Input.IsPointerOverInterface(1));
        Assert.False(Engine.Input.IsPointerOverInterface()); // the default pointer is the first touch
        Assert.False(Engine.Input.IsPointerOverInterface(7)); // no such finger
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_touch_the_system_cancels_does_not_click_the_button_it_pressed(bool cancel, int clicks)
    {
        using var game = Game();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Button");
        go.Transform.SetParent(canvas.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        // Zero anchors and pivot put the button in the lower left corner, covering 0 to 200 both
        // ways, so the touch at pixel (64, 36) lands on it.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(200, 200);
        go.AddComponent<Image>();
        int clicked = 0;
        go.AddComponent<Button>().onClick.AddListener(() => clicked++);
        game.Step(); // the button is laid out and shown before the finger comes
        Push(game, RawEvent.PointerDown(0.05f, 0.05f, 0));
        Push(game, cancel ? RawEvent.PointerCancel(0) : RawEvent.PointerUp(0));
        // One more frame, so that a click arriving late would still be counted.
        Push(game);
        Assert.Equal(clicks, clicked);
    }

    [Fact]
    public void Mouse_buttons_0_to_2_go_down_stay_held_and_go_up()
    {
        using var game = Game();
        // Without a finger and a button given, the event is for the mouse and its button 0.
        Push(game, RawEvent.PointerDown(0.25f, 0.75f), RawEvent.PointerDown(0.25f, 0.75f, button: 2));
        Assert.Equal(new Vector2(320, 540), Engine.Input.MousePosition);
        Assert.True(Engine.Input.GetMouseButtonDown(0) && Engine.Input.GetMouseButtonDown(2));
        Assert.False(Engine.Input.GetMouseButton(1));
        // Button 1 goes down and up within the frame: the press shows now and the release waits.
        // Button 0 is merely held, so it no longer counts as newly down.
        Push(game, RawEvent.PointerDown(0.5f, 0.5f, button: 1), RawEvent.PointerUp(button: 1));
        Assert.True(Engine.Input.GetMouseButton(0) && !Engine.Input.GetMouseButtonDown(0));
        Assert.True(Engine.Input.GetMouseButtonDown(1) && Engine.Input.GetMouseButton(1) && !Engine.Input.GetMouseButtonUp(1));
        // The new release of button 0 and the waiting one of button 1 show in the same frame.
        // Button 2 was never released and stays held.
        Push(game, RawEvent.PointerUp());
        Assert.True(Engine.Input.GetMouseButtonUp(0) && !Engine.Input.GetMouseButton(0));
        Assert.True(Engine.Input.GetMouseButtonUp(1) && !Engine.Input.GetMouseButton(1));
        Assert.True(Engine.Input.GetMouseButton(2));
        Assert.False(Engine.Input.TouchSupported);
        var pointers = game.Engine.GetService<IPointerSource>()!;
        // The pointer follows button 0 alone: it reads as released although button 2 is still
        // down.
        Assert.Equal(new PointerInfo(-1, new Vector2(640, 360), false, false, true), pointers.GetPointer(0));
    }

    [Fact]
    public void Escape_is_seen_by_code_by_name_as_Cancel_and_as_Back_and_a_reset_forgets_held_input()
    {
        using var game = Game();
        var back = TouchManager(game).actions!["Back"]!;
        Push(game, RawEvent.Key("Escape", true), RawEvent.Key("Right", true));
        Assert.True(Engine.Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Engine.Input.GetKeyDown("escape"));
        Assert.True(Engine.Input.GetButtonDown("Cancel"));
        Assert.True(back.WasPressedThisFrame());
        // Takes effect at once, without a step: held keys, this frame's presses, actions and axes
        // all read as untouched.
        Engine.Input.ResetInputAxes();
        Assert.False(Engine.Input.GetKey(KeyCode.Right) || Engine.Input.GetKeyDown("escape") || back.WasPressedThisFrame());
        Assert.Equal(0f, Engine.Input.GetAxis("Horizontal"));
        Push(game, RawEvent.Key("Escape", false));
        Assert.False(Engine.Input.GetKeyUp(KeyCode.Escape)); // its press was forgotten
        Assert.False(Engine.Input.GyroscopeSupported);
    }

    [Fact]
    public void A_recorded_session_replays_exactly()
    {
        // Each inner array is one frame. Between them they cover touches, a tap within a frame,
        // moves and actions sent by name, the mouse and a cancelled touch.
        RawEvent[][] session =
        [
            [RawEvent.PointerDown(0.5f, 0.5f, 0)],
            [RawEvent.PointerMove(0.6f, 0.5f, 0), RawEvent.Key("Space", true), RawEvent.Key("Space", false)],
            [RawEvent.PointerDown(0.7f, 0.2f, 1)],
            [RawEvent.PointerUp(0), RawEvent.Move(-0.5f), RawEvent.PointerDown(0.2f, 0.3f)],
            [RawEvent.Action("Back", true), RawEvent.PointerUp(), RawEvent.Key("Right", true), RawEvent.PointerCancel(1)],
            [RawEvent.Move(0f), RawEvent.PointerDown(0.2f, 0.3f, button: 2)],
        ];
        var queue = new QueuedInputDevice();
        // The recorder wraps the queue and is what the game reads, so the events below are pushed
        // to the queue and not to the host's input.
        var recorder = new RecordingInputDevice(queue);
        List<string> live;
        using (var game = Game())
        {
            game.Engine.SetService<IInputDevice>(recorder);
            var actions = TouchManager(game).actions!;
            live = [];
            foreach (var frame in session)
            {
                foreach (var e in frame) queue.Push(e);
                game.Step();
                live.Add(Observe(actions));
            }
        }
        // The recording goes through its JSON text and back, so anything lost or rounded in
        // writing would show up as a difference too.
        var replayScript = InputScript.Parse(recorder.Script.ToJson());
        using (var game = Game())
        {
            // The device is set before the scene loads, as in the live run. Recorded events belong
            // to numbered frames, so both runs have to reach the session after the same number of
            // them.
            game.Engine.SetService<IInputDevice>(new ScriptedInputDevice(replayScript));
            var actions = TouchManager(game).actions!;
            var replayed = new List<string>();
            for (int i = 0; i < session.Length; i++) { game.Step(); replayed.Add(Observe(actions)); }
            Assert.Equal(live, replayed);
        }
        // The tap within the second frame shows as pressed there and as released in the third, so
        // the recording covers delayed changes as well.
        Assert.Contains("Action:pd/ True", live[1]);
        Assert.Contains("Action:/r False", live[2]);
        Assert.Contains("Canceled", live[4]);
        // The last four parts are the mouse, Move, Action and Back, so the fourth from the end is
        // the mouse, which ends with whether button 2 went down. Counting from the end works
        // because the number of touches in front varies.
        Assert.EndsWith("True", live[5].Split("; ")[^4]);

        // Writes what a game could read in the current frame as one line of text, so that two runs
        // can be compared as lists of strings. Adding or reordering parts shifts the index used
        // above.
        static string Observe(InputActionAsset a)
        {
            var parts = new List<string>();
            for (int i = 0; i < Engine.Input.TouchCount; i++) parts.Add($"t{Engine.Input.GetTouch(i)}");
            parts.Add($"m{Engine.Input.MousePosition} {Engine.Input.GetMouseButton(0)} {Engine.Input.GetMouseButtonDown(0)} {Engine.Input.GetMouseButtonUp(0)} {Engine.Input.GetMouseButtonDown(2)}");
            foreach (var name in new[] { "Move", "Action", "Back" })
            {
                var act = a[name]!;
                parts.Add($"{name}:{(act.WasPressedThisFrame() ? "pd" : "")}/{(act.WasReleasedThisFrame() ? "r" : "")} {act.IsPressed()} {act.ReadVector2()}");
            }
            return string.Join("; ", parts);
        }
    }

    /// <summary>
    /// 1e-50 is positive as written but too small for a float, where it becomes 0. 1e30 is over the
    /// limit of one second.
    /// </summary>
    [Theory]
    [InlineData("1e30")]
    [InlineData("1e-50")]
    [InlineData("0")]
    public void A_script_whose_frame_time_no_frame_could_take_is_refused(string frameTime)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse($$"""{"frameTime": {{frameTime}}, "events": []}""", "s.json"));
        Assert.Equal("s.json: field 'frameTime': expected a positive number of seconds, at most 1", e.Message);
    }

    /// <summary>
    /// Each file breaks one thing, so a single problem is expected. Places in the field path count
    /// from 0: the second action is actions[1].
    /// </summary>
    [Theory]
    [InlineData("""{"actions": [{"name": "Move", "bindings": [{"key": "Spce"}]}]}""", "actions[0].bindings[0].key", "unknown key 'Spce'")]
    [InlineData("""{"actions": [{"name": "A"}, {"name": "A"}]}""", "actions[1].name", "action 'A' is named twice")]
    [InlineData("""{"actions": [{"name": "A", "kind": "Trigger"}]}""", "actions[0].kind", "'Trigger' is not one of Button, Axis, Vector2")]
    [InlineData("""{"actions": null}""", "actions", "must not be null")]
    [InlineData("""{"actions": [null]}""", "actions[0]", "expected an action object")]
    [InlineData("""{"actions": [{"name": null}]}""", "actions[0].name", "must not be null")]
    [InlineData("""{"actions": [{"name": "A", "bindings": null}]}""", "actions[0].bindings", "must not be null")]
    [InlineData("""{"actions": [{"name": "A", "bindings": [null]}]}""", "actions[0].bindings[0]", "expected a binding object")]
    [InlineData("""{"actions": [{"name": "A", "bindings": [{"up": null}]}]}""", "actions[0].bindings[0].up", "must not be null")]
    public void Bad_input_action_files_are_reported_with_the_field(string json, string field, string message)
    {
        using var game = new TestGame(f => f.Write("input/Bad.inputactions.json", json));
        game.Expect("input/Bad.inputactions.json: ");
        Assert.Null(game.Engine.Content.LoadAsset("input/Bad.inputactions.json"));
        var p = Assert.Single(game.Engine.Content.Problems);
        Assert.Equal((field, message), (p.Field, p.Message));
    }
}
