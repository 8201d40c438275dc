/*
 * Checks the cloud's charge, strike and wind by placing colliders with a counting receiver between
 * the cloud and the ring's centre. The constructor fixes the timings, each test then calls Start,
 * and Press, Release and Hold turn frame counts into exact press lengths. They advance through
 * Frames, which gathers the sounds and face triggers of each step into two lists that grow for the
 * whole test. Assertions then compare those lists, the probes' counts, the cloud's state and the
 * camera.
 */
using System.Numerics;
using System.Text.Json;
using Nimbel.Engine;
using StudioLurvo.LurvoNimbel;
using static StudioLurvo.LurvoNimbel.Nimbel_Input;

namespace Nimbel.Game.Tests.Cloud;

/// <summary>A reactive object in miniature: counts what reaches it, and can be made to fail.</summary>
internal sealed class WeatherProbe : Behaviour, IWeatherReceiver
{
    public int strikes;
    public readonly List<float> winds = [];
    public bool throws;

    public void ReceiveStrike()
    {
        // Counted before throwing, so a failing probe still shows that the strike reached it.
        strikes++;
        if (throws) throw new InvalidOperationException("broken receiver");
    }

    public void ReceiveWind(float speed)
    {
        winds.Add(speed);
        if (throws) throw new InvalidOperationException("broken receiver");
    }
}

/// <summary>
/// The cloud's lightning and wind against probes placed on the ring. Frames last 1/64 s, so game time is
/// exact: a press released n frames after it began has lasted exactly n/64 s.
/// </summary>
public sealed class LightningTests : CloudFixture
{
    /// <summary>
    /// The limits are exclusive: at exactly this many frames the press still belongs to the shorter
    /// outcome, and one frame more passes it.
    /// </summary>
    private const int StartToLoadFrames = 32; // timeStartToLoad 0.5 s
    private const int LoadingFrames = 96;     // timeLoading 1.5 s
    /// <summary>
    /// Only Frames adds to these two lists. What happens during a direct Step or Host.RunFor is not
    /// recorded in them.
    /// </summary>
    private readonly List<string> _sounds = [];
    private readonly List<string> _triggers = [];
    private readonly CameraPosition _camera;

    public LightningTests() : base(1f / 64f)
    {
        // The durations are whole numbers of 1/64 s frames: 32, 96, 16 and 64. Comparisons at a
        // limit are therefore exact, with no rounding to blur them.
        Cloud.timeStartToLoad = 0.5f;
        Cloud.timeLoading = 1.5f;
        Cloud.lightingEnableTime = 0.25f;
        Cloud.colorSkyTime = 1f;
        Cloud.speedWindCoef = 2f;
        _camera = Camera.GameObject.AddComponent<CameraPosition>();
        // From black to white, each colour channel equals the progress, so a red value of 0.5
        // means the sky is halfway through its strike colours.
        _camera.cameraBackgroundColorInStrike = new Gradient(
            [new Gradient.ColorKey(Color.black, 0f), new Gradient.ColorKey(Color.white, 1f)],
            [new Gradient.AlphaKey(1f, 0f), new Gradient.AlphaKey(1f, 1f)]);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Step();
            // Collected after each single step, since both sources tell only about the latest
            // frame.
            _sounds.AddRange(Sounds());
            _triggers.AddRange(FaceTriggers());
        }
    }

    private List<string> FaceTriggers()
    {
        // The trace source writes bare properties, so they are wrapped in an object here. The
        // writer has to be disposed before the stream is read, or buffered text would be missing.
        // The names are copied into a list before the document is disposed.
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            Game.Engine.TraceSource<CloudTrace>().WriteTrace(w);
            w.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(ms.ToArray());
        return doc.RootElement.GetProperty("faceTriggers").EnumerateArray().Select(e => e.GetString()!).ToList();
    }

    private void Press()
    {
        Push(RawEvent.Action("Action", true));
        Frames(1);
    }

    private void Release()
    {
        Push(RawEvent.Action("Action", false));
        Frames(1);
    }

    /// <summary>A press released <paramref name="frames"/> frames after the frame it began in.</summary>
    private void Hold(int frames)
    {
        // Press uses the frame in which the press begins and Release the one in which it ends, so
        // n - 1 frames go between them. Hold(33) therefore lasts 33/64 s, just over the start
        // delay of 0.5 s.
        Press();
        Frames(frames - 1);
        Release();
    }

    private static WeatherProbe Probe(float x, float y, float width = 3f, bool throws = false)
    {
        var go = new GameObject("probe");
        go.Transform.Position = new Vector3(x, y, 0f);
        // The default width of 3 lets one probe catch all three lines of a strike and stay in the
        // wind's path while the cloud moves a little.
        go.AddComponent<BoxCollider2D>().size = new Vector2(width, 0.3f);
        var probe = go.AddComponent<WeatherProbe>();
        probe.throws = throws;
        return probe;
    }

    /// <summary>
    /// Counts the sources that are sounding now, while the sounds list holds only starts. A source
    /// without a clip does not match.
    /// </summary>
    private int Playing(string clip) =>
        World.FindAll<AudioSource>().Count(s => s.IsPlaying && s.clip?.Name == clip);

    private void AssertColor(Color expected, Color actual)
    {
        // Alpha is left out of the comparison.
        Assert.Equal(expected.r, actual.r, 4);
        Assert.Equal(expected.g, actual.g, 4);
        Assert.Equal(expected.b, actual.b, 4);
    }

    [Fact]
    public void A_held_press_begins_charging_after_the_start_delay_and_glows_from_that_fraction()
    {
        Start();
        Press();
        // Now the press has lasted exactly 0.5 s, which is not yet enough. The next frame passes
        // the limit.
        Frames(StartToLoadFrames);
        Assert.Equal(EStatut.waiting, Cloud.statut);
        Frames(1);
        Assert.Equal(EStatut.lightning, Cloud.statut);
        Assert.Contains(ANIMATOR_TRIGGER_LOADING, _triggers);
        Assert.Contains("LightningLoadingStart", _sounds);
        // One second into a 1.5 s charge the cloud is two thirds of the way to its lightning colour.
        Frames(64 - StartToLoadFrames - 1);
        AssertColor(Color.LerpUnclamped(Cloud.nimbelDefaultColor, Cloud.colorLightining, 2f / 3f), Cloud.smokeSprite[0].color);
        Assert.False(Cloud.fxLightningComplete!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_press_held_while_raining_stops_the_rain_and_charges()
    {
        Start();
        TapCloud();
        Assert.Equal(EStatut.raining, Cloud.statut);
        Press();
        // The same delay applies as from the waiting state, and the rain has to end before the
        // charge takes over.
        Frames(StartToLoadFrames + 1);
        Assert.Equal(EStatut.lightning, Cloud.statut);
        Assert.False(Cloud.waterFx!.EmissionEnabled);
    }

    [Fact]
    public void A_complete_charge_held_plays_its_sound_once_and_one_loop_that_ends_with_the_release()
    {
        Start();
        Press();
        Frames(LoadingFrames);
        Assert.DoesNotContain(ANIMATOR_TRIGGER_LOADING_COMPLETE, _triggers);
        Frames(1);
        Assert.Contains(ANIMATOR_TRIGGER_LOADING_COMPLETE, _triggers);
        Assert.True(Cloud.fxLightningComplete!.GameObject.ActiveSelf);
        // Four more seconds give a sound that wrongly repeats time to show up in the list.
        Frames(64 * 4);
        Assert.Single(_sounds, s => s == "LightningComplete");
        Assert.Single(_sounds, s => s == "LightningCompleteLoop");
        Assert.Equal(1, Playing("LightningCompleteLoop"));
        Release();
        // The loop ends through its release condition, so it is given one more frame after the
        // release.
        Frames(1);
        Assert.Equal(0, Playing("LightningCompleteLoop"));
        Assert.False(Cloud.fxLightningComplete.GameObject.ActiveSelf);
    }

    [Theory]
    // frames between the press and its release, what the release does
    [InlineData(StartToLoadFrames, "rain")]        // exactly timeStartToLoad: still a short press
    [InlineData(StartToLoadFrames + 1, "fail")]
    [InlineData(60, "fail")]
    [InlineData(LoadingFrames, "fail")]            // exactly timeLoading: not yet a strike
    [InlineData(LoadingFrames + 1, "strike")]
    public void The_release_rains_abandons_or_strikes_by_how_long_the_press_lasted(int frames, string outcome)
    {
        // Up to and including 32 frames the release rains, from 33 to 96 it abandons the charge,
        // and from 97 it strikes. The probe confirms that only the last of these reaches the ring.
        var below = Probe(0f, 10f);
        Start();
        Hold(frames);
        Assert.Equal(outcome == "rain" ? EStatut.raining : EStatut.waiting, Cloud.statut);
        Assert.Equal(outcome == "rain", Cloud.waterFx!.EmissionEnabled);
        Assert.Equal(outcome == "fail", _triggers.Contains(ANIMATOR_TRIGGER_LOADING_FAIL));
        Assert.Equal(outcome == "fail", _sounds.Contains("LightningFail"));
        Assert.Equal(outcome == "strike", _triggers.Contains(ANIMATOR_TRIGGER_STRIKE));
        Assert.Equal(outcome == "strike", _sounds.Contains("LightningEmission"));
        Assert.Equal(outcome == "strike" ? 1 : 0, below.strikes);
        Assert.Equal(outcome == "strike", _camera.isShaking);
        if (outcome == "fail")
        {
            // The glow fades back to the cloud's own colour.
            Game.Host.RunFor(Cloud.timeAnimationTransitionRainOut + 0.1f);
            AssertColor(Cloud.nimbelDefaultColor, Cloud.smokeSprite[0].color);
        }
    }

    [Fact]
    public void The_strike_casts_three_lines_a_unit_apart_down_to_the_centre_and_shakes_the_camera()
    {
        Start();
        // Thin probes where each line crosses y = 12.5: the lines from the cloud's centre and from half a
        // unit to each side of it converge on the origin.
        float r = Cloud.radiusNimbel;
        // The lines meet at the origin, so by similar triangles one that starts 0.5 to the side at
        // radius r is 0.5 * 12.5 / r away from the middle at a height of 12.5.
        float side = 0.5f * 12.5f / r;
        var right = Probe(side, 12.5f, width: 0.1f);
        var centre = Probe(0f, 12.5f, width: 0.1f);
        var left = Probe(-side, 12.5f, width: 0.1f);
        // Crossed by all three lines, yet it must count a single strike, because a collider is
        // struck once per strike.
        var wide = Probe(0f, 11f);
        Hold(LoadingFrames + 1);
        Assert.Equal([1, 1, 1, 1], new[] { right.strikes, centre.strikes, left.strikes, wide.strikes });
        Assert.True(_camera.isShaking);
        Assert.Equal(EStatut.waiting, Cloud.statut);
        Assert.False(Cloud.fxLightningComplete!.GameObject.ActiveSelf);
        // A trigger left set would still be waiting in the animator and could play the completed
        // charge after the strike.
        Assert.False(Cloud.faceAnimator!.GetTrigger(ANIMATOR_TRIGGER_LOADING_COMPLETE));
    }

    [Fact]
    public void The_bolt_stays_where_it_struck_while_the_cloud_moves_on_then_comes_back_under_it()
    {
        Start();
        var bolt = Cloud.lightingGameObject!;
        Assert.False(bolt.ActiveSelf);
        Hold(LoadingFrames + 1);
        Assert.True(bolt.ActiveSelf);
        // Taken off the cloud for as long as it shows. As a child it would be carried along when
        // the cloud turns.
        Assert.Null(bolt.Transform.Parent);
        var struck = bolt.Transform.Position;
        Push(RawEvent.Key("Right", true));
        // Ten frames are 0.156 s, inside the 0.25 s the bolt stays. The next ten bring it to 0.313
        // s.
        Frames(10);
        // Proves that the cloud did move, without which the bolt staying in place would mean
        // nothing.
        Assert.NotEqual(90f, Cloud.orientation, 1);
        Assert.Equal(struck, bolt.Transform.Position);
        Frames(10); // past lightingEnableTime
        Assert.False(bolt.ActiveSelf);
        Assert.Same(Cloud.Transform, bolt.Transform.Parent);
        Assert.Equal(Vector3.Zero, bolt.Transform.LocalPosition);
    }

    [Fact]
    public void The_sky_runs_through_its_strike_colours_once_and_a_new_strike_restarts_them()
    {
        Start();
        Hold(LoadingFrames + 1);
        AssertColor(Color.black, Camera.backgroundColor);
        // Half a second of the one-second run. A range is enough here, while the two ends are
        // checked exactly.
        Frames(32);
        Assert.InRange(Camera.backgroundColor.r, 0.4f, 0.6f);
        // At 72 frames the run of 64 is over, and the sky has to hold its last colour.
        Frames(40);
        AssertColor(Color.white, Camera.backgroundColor);
        Hold(LoadingFrames + 1);
        AssertColor(Color.black, Camera.backgroundColor);
    }

    [Fact]
    public void A_collider_is_struck_once_per_strike_and_a_receiver_once_per_collider()
    {
        var one = Probe(0f, 11f);
        var parent = new GameObject("tree");
        var tree = parent.AddComponent<WeatherProbe>();
        // Neither branch has a receiver of its own, so both lead to the one on their parent. It is
        // struck twice, once for each collider.
        foreach (float y in (float[])[9f, 8f])
        {
            var branch = new GameObject("branch");
            branch.Transform.SetParent(parent.Transform, worldPositionStays: false);
            branch.Transform.Position = new Vector3(0f, y, 0f);
            branch.AddComponent<BoxCollider2D>().size = new Vector2(3f, 0.3f);
        }
        Start();
        Hold(LoadingFrames + 1);
        Assert.Equal(1, one.strikes);
        Assert.Equal(2, tree.strikes);
        Frames(64);
        // The second strike doubles the counts, so the record of what was struck must not carry
        // over from the first.
        Hold(LoadingFrames + 1);
        Assert.Equal(2, one.strikes);
        Assert.Equal(4, tree.strikes);
    }

    [Theory]
    // speedDropWhenRaining (the raining cap is speedMax times it), key held, wind each frame (NaN: none)
    [InlineData(0.1f, "Right", float.NaN)]      // exactly a tenth of top speed: no wind
    [InlineData(0.1001f, "Right", 0.2002f)]     // just above: wind, speedWindCoef 2 times the fraction
    [InlineData(0.5f, "Right", 1f)]             // clockwise: positive
    [InlineData(0.5f, "Left", -1f)]             // counter-clockwise: negative
    public void Wind_blows_above_a_tenth_of_top_speed_with_the_sign_of_the_turn(float drop, string key, float wind)
    {
        // Rain holds the speed at this share of the top from the first frame, so the wind is the
        // same in all 20. It is the share times speedWindCoef, for example 0.5 * 2 = 1, and its
        // sign is the opposite of currentSpeed's, which is negative when turning clockwise.
        Cloud.speedDropWhenRaining = drop;
        Cloud.waterMaxCapacity = 100_000;
        var below = Probe(0f, 11f);
        Start();
        Cloud._currentCapacity = 100_000f;
        TapCloud();
        Assert.Equal(EStatut.raining, Cloud.statut);
        Push(RawEvent.Key(key, true));
        Frames(20);
        if (float.IsNaN(wind))
        {
            Assert.Empty(below.winds);
            return;
        }
        // One gust arrives per frame, beginning with the frame that first sees the key.
        Assert.Equal(20, below.winds.Count);
        Assert.All(below.winds, w => Assert.Equal(wind, w, 4));
    }

    [Theory]
    [InlineData("strike")]
    [InlineData("wind")]
    public void Only_the_cloud_s_own_side_of_the_ring_is_reached(string weather)
    {
        var near = Probe(0f, 10f);
        // This collider spans the origin from y = -0.15 to 0.15, so its upper part lies in reach.
        // The far probe lies wholly beyond the centre, where the lines end.
        var centre = Probe(0f, 0f, width: 4f);
        var far = Probe(0f, -10f);
        Start();
        if (weather == "strike") Hold(LoadingFrames + 1);
        else
        {
            Push(RawEvent.Key("Right", true));
            Frames(20);
        }
        // Reads whichever counter belongs to the weather under test, so both share the same
        // assertions.
        int Got(WeatherProbe p) => weather == "strike" ? p.strikes : p.winds.Count;
        Assert.True(Got(near) > 0);
        Assert.True(Got(centre) > 0, "the part of an object on the cloud's side of the centre is reached");
        Assert.Equal(0, Got(far));
    }

    [Fact]
    public void Wind_finds_receivers_that_arrive_leave_or_change_parent_between_two_steps()
    {
        var bare = new GameObject("bare");
        bare.Transform.Position = new Vector3(0f, 11f, 0f);
        bare.AddComponent<BoxCollider2D>().size = new Vector2(3f, 0.3f);
        var holder = new GameObject("holder");
        var parentProbe = holder.AddComponent<WeatherProbe>();
        Start();
        Push(RawEvent.Key("Right", true));
        // The collider has now been met many times without a receiver. An answer remembered from
        // these frames would hide the receiver added next.
        Frames(20); // blowing: the collider met, with no receiver
        var own = bare.AddComponent<WeatherProbe>();
        Frames(1);
        Assert.Single(own.winds);
        // The destroyed probe's list can still be read, so the check below that it stays at one
        // gust shows that it is no longer called.
        World.DestroyImmediate(own);
        // Keeping the world position leaves the collider in the wind's path, so only the receiver
        // found through the parent changes.
        bare.Transform.SetParent(holder.Transform, worldPositionStays: true);
        Frames(1);
        Assert.Single(own.winds);
        Assert.Single(parentProbe.winds);
        bare.Transform.SetParent(null, worldPositionStays: true);
        Frames(1);
        Assert.Single(parentProbe.winds);
    }

    [Theory]
    [InlineData("strike")]
    [InlineData("wind")]
    public void A_receiver_that_throws_costs_nobody_else_their_weather_and_the_strike_completes(string weather)
    {
        Game.Expect("WeatherProbe on probe failed to take the weather: InvalidOperationException: broken receiver");
        // At 12 this probe is nearer to the cloud than the one at 10, so its exception comes while
        // the other still waits for its turn.
        Probe(0f, 12f, throws: true);
        var behind = Probe(0f, 10f);
        Start();
        if (weather == "strike")
        {
            Hold(LoadingFrames + 1);
            Assert.Equal(1, behind.strikes);
            Assert.True(_camera.isShaking);
            Assert.Equal(EStatut.waiting, Cloud.statut);
            // Not left holding a press: the next tap rains.
            Frames(10);
            TapCloud();
            Assert.Equal(EStatut.raining, Cloud.statut);
        }
        else
        {
            Push(RawEvent.Key("Right", true));
            Frames(20);
            // The front probe throws in each of these frames, and the one behind it must not miss
            // a single gust.
            Assert.Equal(20, behind.winds.Count);
        }
    }

    [Theory]
    // frames the touch is held before the system cancels it, whether the cloud was raining first
    [InlineData(5, false)]
    [InlineData(5, true)]
    [InlineData(60, false)]
    [InlineData(LoadingFrames + 40, false)]
    [InlineData(LoadingFrames + 40, true)]
    public void A_touch_the_system_cancels_neither_rains_nor_strikes(int frames, bool raining)
    {
        Cloud.waterMaxCapacity = 100_000;
        var below = Probe(0f, 10f);
        Start();
        Cloud._currentCapacity = 100_000f;
        if (raining) TapCloud();
        // Longer than 32 frames means that the charge has begun. The longest cases pass 96 frames
        // as well, so a normal release there would strike.
        bool charged = frames > StartToLoadFrames;
        var p = CloudOnScreen();
        Push(RawEvent.PointerDown(p.X, p.Y, finger: 0));
        Frames(frames);
        // The cancel ends the press in place of a release, so the outcome that the press length
        // would have earned must not follow.
        Push(RawEvent.PointerCancel(0));
        Frames(2);
        Assert.Equal(0, below.strikes);
        Assert.DoesNotContain(ANIMATOR_TRIGGER_STRIKE, _triggers);
        // A short cancel leaves the rain as it was; a charge (which had stopped any rain) fizzles out.
        Assert.Equal(raining && !charged ? EStatut.raining : EStatut.waiting, Cloud.statut);
        Assert.Equal(raining && !charged, Cloud.waterFx!.EmissionEnabled);
        // A cancelled charge shows the same failure as one released too early, even when it was
        // complete.
        Assert.Equal(charged, _triggers.Contains(ANIMATOR_TRIGGER_LOADING_FAIL));
        // The slot is free again: the next tap is an ordinary short press.
        TapCloud();
        Assert.Equal(raining && !charged ? EStatut.waiting : EStatut.raining, Cloud.statut);
    }
}
