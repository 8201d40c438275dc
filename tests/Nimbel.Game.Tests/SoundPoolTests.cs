/*
 * Pins down how pooled audio sources are made, lent out, stopped and taken back. SoundRig writes a
 * small content set into a headless game and clears the static pool state around each test, so a
 * holder from one test can't leak into the next. A test requests sounds through PlaySound, which
 * creates the holder on the first call, then runs game time past the clip lengths and checks the
 * order of the idle list, the parent of each source and its playing state. Time moves only when a
 * test steps or runs the game, so sounds requested together overlap exactly.
 */
using System.Numerics;
using Nimbel.Engine;
using Nimbel.Testing;
using StudioLurvo.LurvoNimbel;

namespace Nimbel.Game.Tests;

/// <summary>A headless game whose content holds the sound-pool template and a "Water" layer.</summary>
internal sealed class SoundRig : IDisposable
{
    /// <summary>
    /// The volume of 0.8 differs from the 1 passed in requests, so a test can tell that a source
    /// was built from this template.
    /// </summary>
    public const string Template = """
        { "name": "AudioSource", "components": [ { "type": "AudioSource", "volume": 0.8 } ] }
        """;

    /// <summary>
    /// The statics are reset before the game starts, so nothing cached from an earlier game is
    /// seen. The layers text is pasted in as raw JSON and its order sets the layer numbers, which
    /// puts Water at 4. A setup asset is written only for a positive count.
    /// </summary>
    public SoundRig(bool withTemplate = true, string layers = """["Default", "", "", "", "Water"]""", int sourcesMadeAhead = 0)
    {
        GlobalSoundEmmiter.ResetStatics();
        ParticleSoundOnCollision.ResetStatics();
        Game = new TestGame(f =>
        {
            f.Write("project.json", $$"""{ "layers": {{layers}} }""");
            if (withTemplate) f.Write("resources/Global/AudioPool.template.json", Template);
            if (sourcesMadeAhead > 0) f.Write("resources/Global/AudioPoolSetup.asset.json", $$"""{"type": "AudioPoolSetup", "sourcesMadeAhead": {{sourcesMadeAhead}}}""");
        });
    }

    public TestGame Game { get; }
    /// <summary>
    /// Null until the first PlaySound call has made the holder, so Pool and Idle are usable only
    /// after a request.
    /// </summary>
    public GlobalSoundEmmiter Pool => GlobalSoundEmmiter.instance!;
    public IReadOnlyList<AudioSource> Idle => Pool.idle;

    public static AudioClip Clip(string name, float length) => new() { Name = name, Length = length };

    /// <summary>
    /// Inactive objects are counted too, so a duplicate holder can't hide by being switched off.
    /// </summary>
    public int Holders() => Game.Engine.Scenes.AllObjects(includeInactive: true).Count(go => go.Name == GlobalSoundEmmiter.HOLDER_NAME);

    public void Dispose()
    {
        try { Game.Dispose(); }
        finally
        {
            // Runs even when disposing the game throws, so a failing test doesn't pass its pool on
            // to the next one.
            GlobalSoundEmmiter.ResetStatics();
            ParticleSoundOnCollision.ResetStatics();
        }
    }
}

public class SoundPoolTests
{
    [Fact]
    public void The_first_request_makes_one_holder_and_later_requests_reuse_it()
    {
        using var rig = new SoundRig();
        var a = GlobalSoundEmmiter.PlaySound(SoundRig.Clip("a", 0.5f), Vector3.Zero, 1f);
        GlobalSoundEmmiter.PlaySound(SoundRig.Clip("b", 0.5f), Vector3.Zero, 1f);
        rig.Game.Host.RunFor(1f);
        GlobalSoundEmmiter.PlaySound(SoundRig.Clip("c", 0.5f), Vector3.Zero, 1f);
        Assert.Equal(1, rig.Holders());
        Assert.NotNull(a);
        Assert.Equal(0.8f, a.volume);
        Assert.Same(rig.Pool.Transform, a.Transform.Parent);
    }

    [Fact]
    public void Overlapping_sounds_grow_the_pool_and_reuse_is_first_released_first()
    {
        using var rig = new SoundRig();
        var long3 = GlobalSoundEmmiter.PlaySound(SoundRig.Clip("long", 3f), Vector3.Zero, 1f)!;
        var short1 = GlobalSoundEmmiter.PlaySound(SoundRig.Clip("short", 1f), Vector3.Zero, 1f)!;
        var mid2 = GlobalSoundEmmiter.PlaySound(SoundRig.Clip("mid", 2f), Vector3.Zero, 1f)!;
        Assert.Equal(3, new[] { long3, short1, mid2 }.Distinct().Count());
        Assert.Empty(rig.Idle);

        rig.Game.Host.RunFor(3.1f);
        // The clips end after 1, 2 and 3 seconds, so the idle list is in order of release, not of
        // request. The next request takes its front entry.
        Assert.Equal([short1, mid2, long3], rig.Idle);
        Assert.All(rig.Idle, s => Assert.False(s.GameObject.ActiveSelf));

        var next = GlobalSoundEmmiter.PlaySound(SoundRig.Clip("again", 1f), Vector3.One, 1f);
        Assert.Same(short1, next);
        Assert.True(next!.GameObject.ActiveSelf);
        Assert.Equal([mid2, long3], rig.Idle);
    }

    [Fact]
    public void Sources_made_ahead_serve_the_first_sounds_and_leave_the_idle_list_as_it_would_be()
    {
        using var rig = new SoundRig(sourcesMadeAhead: 2);
        var a = GlobalSoundEmmiter.PlaySound(SoundRig.Clip("a", 1f), Vector3.Zero, 1f)!;
        // The two children are the source now playing and one spare. The spare is not in the idle
        // list, which holds only sources that have been used and released.
        Assert.Equal(2, rig.Pool.Transform.ChildCount);
        Assert.Empty(rig.Idle);
        var b = GlobalSoundEmmiter.PlaySound(SoundRig.Clip("b", 2f), Vector3.Zero, 1f)!;
        Assert.NotSame(a, b);
        Assert.Equal(2, rig.Pool.Transform.ChildCount);
        // Both sources made ahead are busy by now, so this third overlapping sound has to add a
        // child.
        GlobalSoundEmmiter.PlaySound(SoundRig.Clip("c", 2f), Vector3.Zero, 1f);
        Assert.Equal(3, rig.Pool.Transform.ChildCount);
        rig.Game.Host.RunFor(1.1f);
        Assert.Equal([a], rig.Idle);
        Assert.Same(a, GlobalSoundEmmiter.PlaySound(SoundRig.Clip("d", 1f), Vector3.Zero, 1f));
    }

    [Fact]
    public void A_slow_one_shot_is_cut_off_after_the_clip_length()
    {
        using var rig = new SoundRig();
        var s = GlobalSoundEmmiter.PlaySound(SoundRig.Clip("slow", 2f), Vector3.Zero, 0.5f)!;
        // The cut-off counts game time, not playback position: at 1.95 s a half-speed source has
        // reached 1.95 x 0.5 = 0.975 s, and it is stopped at 2 s with half the clip unheard.
        rig.Game.Host.RunFor(1.95f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.975f, s.Time, 0.02f); // half speed: not even half the clip heard
        Assert.Empty(rig.Idle);
        rig.Game.Host.RunFor(0.1f);
        Assert.False(s.IsPlaying);
        Assert.Equal([s], rig.Idle);
    }

    [Fact]
    public void A_sound_follows_its_parent_and_returns_to_the_holder_where_it_was()
    {
        using var rig = new SoundRig();
        var cloud = new GameObject("Cloud");
        var s = GlobalSoundEmmiter.PlaySound(SoundRig.Clip("touch", 1f), new Vector3(0f, 1f, 0f), 1f, parent: cloud.Transform)!;
        Assert.Same(cloud.Transform, s.Transform.Parent);
        cloud.Transform.Position = new Vector3(5f, 2f, 0f);
        rig.Game.Host.RunFor(0.5f);
        // The sound sits 1 above the cloud, so moving the cloud to (5, 2) carries it to (5, 3). It
        // must keep that world position when it goes back to the holder.
        Assert.Equal(new Vector3(5f, 3f, 0f), s.Transform.Position);

        rig.Game.Host.RunFor(0.6f);
        Assert.Same(rig.Pool.Transform, s.Transform.Parent);
        Assert.Equal(new Vector3(5f, 3f, 0f), s.Transform.Position);
        cloud.Transform.Position = Vector3.Zero;
        Assert.Equal(new Vector3(5f, 3f, 0f), s.Transform.Position);
    }

    [Fact]
    public void A_sound_whose_parent_is_destroyed_is_not_put_back()
    {
        using var rig = new SoundRig();
        var cloud = new GameObject("Cloud");
        GlobalSoundEmmiter.PlaySound(SoundRig.Clip("touch", 1f), Vector3.Zero, 1f, parent: cloud.Transform);
        rig.Game.Step();
        World.Destroy(cloud);
        // Runs past the clip's one second, when the release would fall due. The source went down
        // with its parent, so it must neither enter the idle list nor cause an error.
        rig.Game.Host.RunFor(1.5f);
        Assert.Empty(rig.Idle);
        Assert.Empty(rig.Game.Errors);
    }

    [Fact]
    public void The_stop_callback_gets_the_clip_id_once_the_source_is_back_in_the_pool()
    {
        using var rig = new SoundRig();
        var clip = SoundRig.Clip("charge", 0.5f);
        bool release = false;
        var calls = new List<(int id, bool idle)>();
        AudioSource? s = null;
        // The callback reads s, which is assigned only when PlaySound returns, so it relies on the
        // stop coming in a later step. Checking the idle list inside the callback proves that the
        // source was returned first.
        s = GlobalSoundEmmiter.PlaySound(clip, Vector3.Zero, 1f, _ => release, loop: true,
            whenSoundStop: id => calls.Add((id, rig.Idle.Contains(s!))));

        rig.Game.Host.RunFor(2f);
        Assert.True(s!.IsPlaying, "a loop waits for its release condition");
        Assert.Empty(calls);
        release = true;
        rig.Game.Step();
        Assert.Equal([(clip.InstanceId, true)], calls);
    }

    [Fact]
    public void A_request_without_a_clip_gives_its_source_straight_back()
    {
        using var rig = new SoundRig();
        var first = GlobalSoundEmmiter.PlaySound(null, Vector3.Zero, 1f);
        // The caller still receives the source, but it is already idle and the next request will
        // hand it out again.
        Assert.Equal([first!], rig.Idle);
        Assert.False(first!.IsPlaying);

        var second = GlobalSoundEmmiter.PlaySound(SoundRig.Clip("pop", 1f), Vector3.Zero, 1f);
        Assert.Same(first, second);
        Assert.Single(rig.Pool.Transform.Children);
    }

    [Fact]
    public void Without_the_template_requests_get_no_source_and_the_problem_is_logged()
    {
        using var rig = new SoundRig(withTemplate: false);
        rig.Game.Expect("no audio source template at Global/AudioPool");
        Assert.Null(GlobalSoundEmmiter.PlaySound(SoundRig.Clip("pop", 1f), Vector3.Zero, 1f));
        Assert.Null(GlobalSoundEmmiter.PlaySound(SoundRig.Clip("pop", 1f), Vector3.Zero, 1f));
        // Two requests failed but one error is expected, so the missing template is reported once
        // and not per request.
        Assert.Single(rig.Game.Errors, e => e.Contains("Global/AudioPool", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_scene_gets_a_new_holder()
    {
        using var rig = new SoundRig();
        GlobalSoundEmmiter.PlaySound(SoundRig.Clip("a", 1f), Vector3.Zero, 1f);
        // Removing the holder at once stands in for a scene change: the static instance must read
        // as null, and the next request must build a new holder.
        World.DestroyImmediate(rig.Pool.GameObject);
        Assert.Null(GlobalSoundEmmiter.instance);
        Assert.NotNull(GlobalSoundEmmiter.PlaySound(SoundRig.Clip("b", 1f), Vector3.Zero, 1f));
        Assert.Equal(1, rig.Holders());
    }

    [Theory]
    [InlineData(true, "A,B,A")]
    [InlineData(false, "A,A,B,A")]
    public void Remote_emitter_can_refuse_to_repeat_its_last_clip(bool preventRepeat, string expected)
    {
        using var rig = new SoundRig();
        var remote = new GameObject("Hen").AddComponent<RemoteSoundEmmiter>();
        remote.Transform.Position = new Vector3(3f, 4f, 0f);
        remote.preventRepeat = preventRepeat;
        AudioClip a = SoundRig.Clip("A", 5f), b = SoundRig.Clip("B", 5f);
        // Only the clip played just before is compared, so the last A is allowed again after B. No
        // time passes between the calls, so each accepted clip keeps its own child, and child
        // order is play order.
        foreach (var clip in new[] { a, a, b, a }) remote.PlayAudio3D(clip);

        var played = rig.Pool.Transform.Children.Select(t => t.GetComponent<AudioSource>()!).ToList();
        Assert.Equal(expected, string.Join(",", played.Select(s => s.clip!.Name)));
        Assert.All(played, s => Assert.Equal(new Vector3(3f, 4f, 0f), s.Transform.Position));
    }

    [Fact]
    public void The_shipped_template_gives_effect_sources()
    {
        // This test uses the shipped content instead of a SoundRig, so it has to reset the pool's
        // static state itself.
        GlobalSoundEmmiter.ResetStatics();
        using var game = new TestGame(contentDir: TestGame.ShippedContent());
        var s = GlobalSoundEmmiter.PlaySound(SoundRig.Clip("pop", 0.2f), Vector3.Zero, 1f);
        Assert.NotNull(s);
        Assert.Equal("Effects", s.outputGroup);
        Assert.NotNull(s.mixer);
        Assert.True(s.IsPlaying);
        GlobalSoundEmmiter.ResetStatics();
    }

    [Fact]
    public void Steady_requests_of_every_kind_allocate_nothing_once_the_pool_is_warm()
    {
        using var rig = new SoundRig();
        var parent = new GameObject("Cloud").Transform;
        AudioClip shot = SoundRig.Clip("shot", 0.1f), held = SoundRig.Clip("held", 1f);
        int stops = 0;
        bool holding = false;
        // Both delegates are created once, outside the frames, because creating them per request
        // would allocate and spoil the measurement.
        Func<AudioSource, bool> untilLetGo = _ => !holding;
        Action<int> stopped = _ => stops++;
        void Frame(int i)
        {
            GlobalSoundEmmiter.PlaySound(shot, new Vector3(i, 0f, 0f), 1.2f);
            if (i % 30 == 0) { holding = true; GlobalSoundEmmiter.PlaySound(held, Vector3.Zero, 1f, untilLetGo, loop: true, stopped, parent); }
            if (i % 30 == 20) holding = false;
            // Covers the path where a source is taken and given straight back, beside the one-shot
            // and held-loop paths above.
            if (i % 7 == 0) GlobalSoundEmmiter.PlaySound(null, Vector3.Zero, 1f);
            rig.Game.Step();
        }
        // Four full cycles warm the pool, so its sources and lists have grown before counting
        // starts. The last held sound is let go at frame 110, so none is carried into the measured
        // frames.
        for (int i = 0; i < 120; i++) Frame(i);
        int stopsBefore = stops;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 120; i < 420; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Held sounds start at frames 120, 150 and so on to 390 and are let go 20 frames later,
        // the last at 410, which makes 10 stops in the measured 300 frames. The count proves that
        // the loops really ran and ended while nothing was allocated.
        Assert.Equal(10, stops - stopsBefore);
    }
}
