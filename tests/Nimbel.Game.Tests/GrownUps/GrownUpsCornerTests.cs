/*
 * Drives the shipped Playground scene through the grown-ups' corner by pushing pointer events at
 * the gear, then invoking button callbacks directly on the gate and the corner. The usual path is
 * a long hold on the gear, a typed birth year, then the corner with its settings, while stored
 * settings, mixer volumes, opened links and the grown-up flag are checked from outside. Game
 * components are reached through static instances, so the constructor and Dispose both reset them
 * around each test. The last test skips the gate and works on the play time limit itself.
 */
using Nimbel.Engine;
using Nimbel.Game.Tests.AppShell;
using Nimbel.Testing;
using StudioLurvo.LurvoNimbel;
using StudioLurvo.Tools;

namespace Nimbel.Game.Tests.GrownUps;

/// <summary>The grown-ups' corner in the shipped playground: reached by holding the gear, behind the gate.</summary>
public sealed class GrownUpsCornerTests : IDisposable
{
    // The gear sits 58 canvas units from the bottom-left corner.
    private const float GearX = 58f / 1280f, GearY = 58f / 720f;

    private readonly TestGame _game;

    public GrownUpsCornerTests()
    {
        AppShellFlowTests.Reset();
        _game = new TestGame(contentDir: TestGame.ShippedContent());
        // A pinned clock keeps the typed years at fixed distances: 1980 lies 46 years back and
        // 2020 only six, whatever day the tests run.
        _game.Engine.App.Clock = () => new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc);
        _game.LoadScene("Playground");
        _game.Step(5);
    }

    public void Dispose()
    {
        _game.Dispose();
        AppShellFlowTests.Reset();
    }

    private ParentalCheckManager? Gate => ParentalCheckManager.Current;

    /// <summary>
    /// Rounds up and adds a frame, so a wait cannot end just short of a limit: one second becomes
    /// 61 steps at 60 frames a second.
    /// </summary>
    private void Seconds(float s) => _game.Step((int)MathF.Ceiling(s * 60f) + 1);

    /// <summary>
    /// The extra step after the release lets the game process the pointer coming up before a test
    /// looks at the result.
    /// </summary>
    private void HoldGear(float seconds)
    {
        _game.Host.Input.Push(RawEvent.PointerDown(GearX, GearY));
        Seconds(seconds);
        _game.Host.Input.Push(RawEvent.PointerUp());
        _game.Step();
    }

    private void TypeYear(string digits)
    {
        // Keys are found by their object name, and Single throws if a digit has no key or two. The
        // gate must already exist, so a hold on the gear has to come first.
        foreach (var c in digits)
            Gate!.rootButtons!.Transform.Children.Single(k => k.GameObject.Name == c.ToString()).GetComponentInChildren<Button>(true)!.onClick.Invoke();
        Seconds(1f);
    }

    /// <summary>
    /// Takes the whole way in, hold and accepted year, and asserts the corner is displayed, so a
    /// broken gate fails here and not in a later assertion.
    /// </summary>
    private GrownUpsCorner OpenCorner()
    {
        HoldGear(1.8f);
        TypeYear("1980");
        var corner = GrownUpsCorner.Instance!;
        Assert.True(corner.IsDisplayed);
        return corner;
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(1.0f, false)]
    [InlineData(1.8f, true)]
    public void Only_a_long_hold_on_the_gear_asks_the_gate(float held, bool asks)
    {
        HoldGear(held);
        // A gate that does not exist yet compares as false, the same as one that is not checking.
        Assert.Equal(asks, Gate?.IsChecking == true);
    }

    [Fact]
    public void A_child_tapping_the_gate_never_reaches_the_corner()
    {
        HoldGear(1.8f);
        // Two refused entries are tried, a recent year and an impossible one, before the gate is
        // closed by its own quit button.
        TypeYear("2020");
        TypeYear("0000");
        Gate!.buttonsQuit[0]!.onClick.Invoke();
        Seconds(1f);
        // A corner that has not been created counts as not displayed.
        Assert.False(GrownUpsCorner.Current?.IsDisplayed ?? false);
        Assert.False(OutgoingLinks.GrownUpPresent);
    }

    [Fact]
    public void The_corner_stores_its_choices_and_applies_them()
    {
        var corner = OpenCorner();
        Assert.True(OutgoingLinks.GrownUpPresent);
        // Far more presses than needed, so the stored volume has to stop at 0 and not run below
        // it.
        for (int i = 0; i < 20; i++) corner.musicDown!.onClick.Invoke();
        corner.effectsUp!.onClick.Invoke();
        corner.promo!.onClick.Invoke();
        corner.playTime!.onClick.Invoke();
        corner.language!.onClick.Invoke();
        var prefs = _game.Engine.Settings;
        Assert.Equal((0, 10, 0, 10, "French"),
            (prefs.GetInt(GrownUpsSettings.MUSIC_VOLUME), prefs.GetInt(GrownUpsSettings.EFFECTS_VOLUME), prefs.GetInt(GrownUpsSettings.PROMO_CORNER),
             prefs.GetInt(GrownUpsSettings.PLAY_TIME_LIMIT), prefs.GetString(GrownUpsSettings.LANGUAGE)));
        // The stored whole numbers are scaled for the mixer: 0 gives volume 0 and 10 gives volume
        // 1.
        var mixer = _game.Engine.Content.Load<AudioMixer>(GrownUpsSettings.MIXER_PATH)!;
        Assert.Equal((0f, 1f), (mixer.GetVolume("Music"), mixer.GetVolume("Effects")));
        Assert.False(StudioLurvo.Ads.PromoGate.CornerSwitchedOn());
        Assert.Equal("Français", corner.languageValue!.text);
        // Inactive texts are searched too, since the new language must reach labels that are not
        // on screen.
        Assert.Contains("Le coin des parents", World.FindAll<Translation>(true).SelectMany(t => t.texts ?? []).Select(x => x.text));
        // Closing the corner also withdraws the grown-up's presence, so outgoing links need the
        // gate again.
        corner.buttonsQuit[0]!.onClick.Invoke();
        Seconds(1f);
        Assert.False(OutgoingLinks.GrownUpPresent);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void More_apps_opens_the_promotion_panel_above_the_corner_when_its_content_is_ready_else_the_makers_page(bool ready)
    {
        var promo = StudioLurvo.Ads.AdsDownloader.Instance!;
        promo.isReady = ready; // what the corner's download ends with; the download itself is tested with a server
        OpenCorner();
        World.FindFirst<MoreApps>()!.GetComponent<Button>()!.onClick.Invoke();
        _game.Step();
        Assert.False(Gate!.IsChecking); // the grown-up has just passed the gate
        Assert.Equal(ready, promo.IsDisplayed);
        Assert.Equal(ready ? [] : ["https://nimbel.lurvo.example/apps"], _game.Engine.App.OpenedUrls);
        if (ready) Assert.True(promo.GetComponent<Canvas>()!.sortingOrder > GrownUpsCorner.Instance!.GetComponent<Canvas>()!.sortingOrder);
    }

    [Fact]
    public void The_play_time_limit_is_off_by_default_and_when_reached_the_cloud_sleeps_and_the_world_says_good_night()
    {
        var limit = PlayTimeLimit.instance!;
        var sun = World.Find("Sun")!;
        var sunLook = sun.GetComponent<SpriteRenderer>()!;
        // Taken before the limit is switched on, as these values are what the morning must restore
        // exactly.
        var (sunAt, sunColor, dayColor) = (sun.Transform.LocalPosition, sunLook.color, Camera.main!.backgroundColor);
        Seconds(3f);
        // With no limit set, three seconds of play add nothing to the count.
        Assert.Equal(0f, limit.Played);
        _game.Engine.Settings.SetInt(GrownUpsSettings.PLAY_TIME_LIMIT, 10);
        limit.Restart();
        // The setting is in minutes: 10 means 600 seconds, and two more seconds carry the game
        // past the limit.
        _game.Host.RunFor(10 * 60f + 2f);
        Assert.True(limit.Sleeping);
        Assert.True(limit.goodNight!.ActiveSelf);
        Assert.Equal("Sleep", Nimbel_Input.instance!.faceAnimator!.GetCurrentStateName(0));
        // Night: the sky is dark and the sun has gone down, nowhere to be seen.
        Assert.Equal(limit.nightColor, Camera.main!.backgroundColor);
        Assert.False(sun.ActiveSelf);
        Assert.True(sun.Transform.LocalPosition.Length() < sunAt.Length());

        // The grown-up changes the limit: the cover leaves, the day and its sun come back as they were.
        limit.Restart();
        // Halfway through the sunrise the sun is active but only partly opaque, which shows that
        // it fades in and does not jump.
        Seconds(limit.sunsetTime / 2f);
        Assert.False(limit.goodNight.ActiveSelf);
        Assert.True(sun.ActiveSelf);
        Assert.InRange(sunLook.color.a, 0.05f, sunColor.a - 0.05f);
        // With the half already run this makes one and a half sunrise times, so the fade has ended
        // and exact equality can be asked for.
        Seconds(limit.sunsetTime);
        Assert.Equal((sunAt, sunColor, dayColor), (sun.Transform.LocalPosition, sunLook.color, Camera.main.backgroundColor));
    }
}
