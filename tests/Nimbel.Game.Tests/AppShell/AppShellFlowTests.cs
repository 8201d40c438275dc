/*
 * Plays the shipped content through a TestGame, frame by frame, and checks the start-up sequence
 * and what the back button does. Static toolkit and game state is reset before each game is built
 * and again after it is disposed, so one test's leftovers can't reach the next. Tests that need a
 * playable world go through StartToGame, then send input with Press and read the outcome from the
 * active scene, the load screen, the current EscapeKey and the engine's quit flag. Input is only
 * seen once a frame has been stepped after it was pushed.
 */
using Nimbel.Engine;
using Nimbel.Testing;
using StudioLurvo.LurvoNimbel;
using StudioLurvo.Tools;

namespace Nimbel.Game.Tests.AppShell;

/// <summary>The shipped game from its first frame: splash, curtain, the game scene and the back button.</summary>
public sealed class AppShellFlowTests : IDisposable
{
    private readonly TestGame _game;

    public AppShellFlowTests()
    {
        Reset();
        _game = new TestGame(contentDir: TestGame.ShippedContent());
    }

    public void Dispose()
    {
        _game.Dispose();
        Reset();
    }

    /// <summary>
    /// Internal because the load-screen fixtures call the same reset around their own games.
    /// </summary>
    internal static void Reset()
    {
        ToolkitState.Reset();
        GameState.Reset();
    }

    /// <summary>
    /// Wraps the game anew on each read, and Requested asks the engine at that moment, so no answer
    /// is kept between asserts.
    /// </summary>
    private App Quit => new(_game);

    private readonly record struct App(TestGame Game)
    {
        public bool Requested => Game.Engine.App.QuitRequested;
    }

    private string Scene => _game.Engine.Scenes.ActiveScene.Name;

    /// <summary>
    /// Searched for on each read, since a reload replaces the key. A test that compares the old key
    /// with the new one must keep its own reference.
    /// </summary>
    private EscapeKey? Key => World.FindFirst<EscapeKey>();

    /// <summary>
    /// Looks for the words "key" and "action" in the argument, so "key+action" pushes both events
    /// into the same frame as one press. Press and release each get a frame, so a call advances the
    /// game by two frames.
    /// </summary>
    private void Press(string how)
    {
        var input = _game.Host.Input;
        if (how.Contains("key", StringComparison.Ordinal)) input.Push(RawEvent.Key("Escape", true));
        if (how.Contains("action", StringComparison.Ordinal)) input.Push(RawEvent.Action("Back", true));
        _game.Step();
        if (how.Contains("key", StringComparison.Ordinal)) input.Push(RawEvent.Key("Escape", false));
        if (how.Contains("action", StringComparison.Ordinal)) input.Push(RawEvent.Action("Back", false));
        _game.Step();
    }

    /// <summary>Starts like the app and runs until the game scene is open and playable.</summary>
    private List<(string scene, string? curtain)> StartToGame()
    {
        _game.LoadScene("Splash");
        var seen = new List<(string, string?)>();
        bool open = _game.Host.RunUntil(() =>
        {
            var now = (Scene, AppShellTrace.CurtainState());
            // Adds an entry only when scene or curtain differs from the last one, so the list is
            // the order of changes and not one entry per frame.
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
            // An open curtain is not enough, as the load screen is still playing for a while after
            // it. With no instance the comparison is null == false, which is false, so the wait
            // goes on.
            return Scene == "Game" && now.Item2 == "Open" && MyLoadScene.instance?.IsPlaying == false;
        }, 1200);
        Assert.True(open, string.Join(", ", seen));
        return seen;
    }

    [Fact]
    public void The_app_opens_on_the_splash_and_the_curtain_closes_over_it_and_opens_on_a_playable_world()
    {
        var seen = StartToGame();
        // The scene changes between two "Closed" entries, so the swap is hidden behind the
        // curtain.
        Assert.Equal([("Splash", "Open"), ("Splash", "Closing"), ("Splash", "Closed"), ("Game", "Closed"), ("Game", "Opening"), ("Game", "Open")], seen);
        Assert.True(Nimbel_Input.instance is { Enabled: true });
        Assert.False(MyLoadScene.instance!.GameObject.ActiveSelf);
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void The_moment_the_curtain_is_open_a_tap_reaches_the_cloud_and_a_press_the_gear()
    {
        // StartToGame would wait until the load screen has finished, past the moment this test is
        // about, so the start is played by hand.
        _game.LoadScene("Splash");
        // Open on screen while the splash's cover is still up and counting down to its hide.
        Assert.True(_game.Host.RunUntil(() => Scene == "Game" && AppShellTrace.CurtainState() == "Open", 1200));
        Assert.True(MyLoadScene.instance!.IsPlaying);
        Assert.True(MyLoadScene.instance.GameObject.ActiveSelf);
        var cloud = Nimbel_Input.instance!;
        Assert.Equal(Nimbel_Input.EStatut.waiting, cloud.statut);

        var button = World.FindFirst<GrownUpsCornerButton>()!;
        // Casts at the middle of the button's rectangle. The hit may be a child of the button, so
        // the assert looks up through its parents.
        var hit = World.FindFirst<EventSystem>()!.Raycast(button.GetComponent<RectTransform>()!.GetScreenRect().center);
        Assert.Same(button, hit?.GetComponentInParent<GrownUpsCornerButton>());

        // Pointer events take viewport coordinates, so the cloud's world position is converted
        // first.
        var v = Camera.main!.WorldToViewportPoint(cloud.Transform.Position);
        _game.Host.Input.Push(RawEvent.PointerDown(v.X, v.Y));
        _game.Step();
        _game.Host.Input.Push(RawEvent.PointerUp());
        _game.Step();
        Assert.Equal(Nimbel_Input.EStatut.raining, cloud.statut);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("action")]
    [InlineData("key+action")]
    public void In_the_game_a_first_back_plays_the_hint_and_a_second_reloads_through_the_splash_without_quitting(string how)
    {
        StartToGame();
        var firstKey = Key!;
        Press(how);
        Assert.Equal("Shown", firstKey.animator!.GetCurrentStateName(0));
        Assert.False(MyLoadScene.instance!.IsPlaying);
        // One second is well inside the three-second window, so the next press counts as the
        // second of a pair.
        _game.Host.RunFor(1f);
        Press(how);
        Assert.False(Quit.Requested);
        Assert.True(MyLoadScene.instance!.IsPlaying);
        // The key can be missing between scenes, and the old one can still be found before the
        // swap. Only a different key with the load screen at rest proves that the reload is
        // complete.
        Assert.True(_game.Host.RunUntil(() => Key != null && Key != firstKey && !MyLoadScene.instance!.IsPlaying, 1200));
        Assert.Equal("Game", Scene);
        Assert.False(Quit.Requested);
        // The reloaded scene brought its own "@TouchManager": the press reaches the new key through it.
        var secondKey = Key!;
        Press(how);
        Assert.Equal("Shown", secondKey.animator!.GetCurrentStateName(0));
        Assert.False(MyLoadScene.instance!.IsPlaying);
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void Two_presses_more_than_three_seconds_apart_each_only_play_the_hint()
    {
        StartToGame();
        Press("key");
        // Just over the three-second window, so the second press counts as a first one again.
        _game.Host.RunFor(3.5f);
        Press("key");
        Assert.False(MyLoadScene.instance!.IsPlaying);
        Assert.False(Quit.Requested);
    }

    [Fact]
    public void Back_on_the_splash_with_nothing_registered_quits()
    {
        _game.LoadScene("Splash");
        _game.Step(30);
        Press("key");
        Assert.True(Quit.Requested);
        Assert.Contains(_game.Log, l => l.Level == LogLevel.Info && l.Message == "Exit");
    }

    [Fact]
    public void A_pop_up_on_the_stack_takes_the_press_before_the_game_key()
    {
        StartToGame();
        var panel = new GameObject("Panel");
        var register = new GameObject("PanelBack").AddComponent<BackButtonRegister>();
        register.toRegister = [panel];
        // The register gets a frame to put itself on the stack before the press.
        _game.Step();
        Press("key");
        Assert.False(panel.ActiveSelf);
        // lastExit stays at -1 until a press reaches the key, which shows that the panel used up
        // the first one.
        Assert.Equal(-1f, Key!.lastExit);
        Press("key");
        Assert.NotEqual(-1f, Key!.lastExit);
    }

    [Fact]
    public void A_register_destroyed_on_the_stack_is_dropped_silently_and_takes_the_press()
    {
        StartToGame();
        var register = new GameObject("Gone").AddComponent<BackButtonRegister>();
        _game.Step();
        // Counted after the frame in which the register went on the stack, so one entry less after
        // the press means that its entry was removed.
        int stacked = Exit.Current!.Count;
        World.DestroyImmediate(register.GameObject);
        Press("key");
        Assert.Equal(stacked - 1, Exit.Current!.Count);
        Assert.Equal(-1f, Key!.lastExit);
        Assert.False(Quit.Requested);
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void Started_straight_in_the_game_a_double_back_reloads_it_through_the_splash_scene()
    {
        _game.LoadScene("Game");
        _game.Host.RunFor(3f);
        Press("key");
        Press("key");
        _game.Step();
        Assert.Equal("Splash", Scene);
        Assert.False(Quit.Requested);
        Assert.True(_game.Host.RunUntil(() => Scene == "Game" && MyLoadScene.instance?.IsPlaying == false, 1200));
    }
}
