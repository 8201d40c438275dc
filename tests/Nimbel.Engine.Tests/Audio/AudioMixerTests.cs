/*
 * Checks how mixer group volumes move between snapshots and how they reach a playing source. Game
 * writes one mixer and two snapshots that refer to it by path; tests load the snapshots, start a
 * blend, step a known number of frames and read the volumes. One test goes on to a fake device to
 * see the final product of source and group volumes, and the last feeds in broken files and
 * expects a reported problem in place of an asset.
 */
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// A parent has to be listed before its children. Rain is heard through Music at 0.5 and Master
    /// at 1, so even at full volume it is halved.
    /// </summary>
    private const string MixerFile = """
        {"groups": [
          {"name": "Master", "volume": 1},
          {"name": "Music", "parent": "Master", "volume": 0.5},
          {"name": "Calm", "parent": "Music", "volume": 1},
          {"name": "Rain", "parent": "Music", "volume": 0}
        ]}
        """;

    /// <summary>
    /// The snapshots set only Calm and Rain; Music is left out on purpose for the test that expects
    /// it to keep its 0.5.
    /// </summary>
    private static TestGame Game() => new(f =>
    {
        f.Write("sounds/Music.mixer.json", MixerFile);
        f.Write("sounds/Calm.snapshot.json", """{"mixer": "sounds/Music.mixer.json", "volumes": [{"group": "Calm", "volume": 1}, {"group": "Rain", "volume": 0}]}""");
        f.Write("sounds/Rain.snapshot.json", """{"mixer": "sounds/Music.mixer.json", "volumes": [{"group": "Calm", "volume": 0.2}, {"group": "Rain", "volume": 1}]}""");
        Sounds.WriteWav(f, "sounds/loop.wav", 1f);
    });

    [Fact]
    public void A_snapshot_blend_over_2_seconds_reaches_its_target_volumes_at_2_seconds()
    {
        using var game = Game();
        var rain = game.Engine.Content.Load<AudioMixerSnapshot>("sounds/Rain.snapshot.json")!;
        var mixer = rain.mixer!;
        game.Step();
        rain.TransitionTo(2f);
        game.Step(60);
        // Sixty frames are 1 s, half of the blend: Calm goes from 1 towards 0.2 and stands at 0.6,
        // Rain from 0 towards 1 and stands at 0.5. The blend is still running at frame 119 and
        // ends on frame 120.
        Assert.Equal(0.6f, mixer.GetVolume("Calm"), 3);
        Assert.Equal(0.5f, mixer.GetVolume("Rain"), 3);
        Assert.True(mixer.IsBlending);
        game.Step(59);
        Assert.True(mixer.IsBlending);
        game.Step();
        Assert.False(mixer.IsBlending);
        Assert.Equal(0.2f, mixer.GetVolume("Calm"), 5);
        Assert.Equal(1f, mixer.GetVolume("Rain"), 5);
        Assert.Equal(0.5f, mixer.GetVolume("Music"), 5); // not in the snapshot: the file's volume
    }

    [Fact]
    public void A_new_blend_starts_from_where_the_last_one_was()
    {
        using var game = Game();
        var calm = game.Engine.Content.Load<AudioMixerSnapshot>("sounds/Calm.snapshot.json")!;
        var rain = game.Engine.Content.Load<AudioMixerSnapshot>("sounds/Rain.snapshot.json")!;
        game.Step();
        rain.TransitionTo(1f);
        game.Step(30); // Rain half way: 0.5
        // The second blend must start from the 0.5 Rain has now. Half way to 0 that gives 0.25;
        // starting from the first blend's target of 1 would give 0.5. Reading through calm.mixer
        // works because both snapshots share one mixer.
        calm.TransitionTo(1f);
        game.Step(30);
        Assert.Equal(0.25f, calm.mixer!.GetVolume("Rain"), 3);
        game.Step(30);
        Assert.Equal(0f, calm.mixer.GetVolume("Rain"), 5);
    }

    [Fact]
    public void Several_snapshots_blend_by_weight()
    {
        using var game = Game();
        var calm = game.Engine.Content.Load<AudioMixerSnapshot>("sounds/Calm.snapshot.json")!;
        var rain = game.Engine.Content.Load<AudioMixerSnapshot>("sounds/Rain.snapshot.json")!;
        game.Step();
        // Weights count relative to their sum of 4: Calm is (3 × 1 + 1 × 0.2) / 4 = 0.8 and Rain
        // (3 × 0 + 1 × 1) / 4 = 0.25. A duration of 0 applies at once, without a step.
        calm.mixer!.TransitionToSnapshots([calm, rain], [3f, 1f], 0f);
        Assert.Equal(0.8f, calm.mixer.GetVolume("Calm"), 4);
        Assert.Equal(0.25f, calm.mixer.GetVolume("Rain"), 4);
    }

    [Fact]
    public void A_source_is_heard_at_its_volume_times_its_group_chain()
    {
        using var game = Game();
        var fake = new FakeAudioDevice();
        game.Engine.SetService<IAudioDevice>(fake);
        var rain = game.Engine.Content.Load<AudioMixerSnapshot>("sounds/Rain.snapshot.json")!;
        game.Step();
        var s = new GameObject("Music").AddComponent<AudioSource>();
        s.clip = game.Engine.Content.Load<AudioClip>("sounds/loop.wav");
        s.loop = true;
        s.mixer = rain.mixer;
        s.outputGroup = "Rain";
        s.volume = 0.8f;
        s.Play();
        game.Step();
        // The Rain group is at 0, so the source plays but the device is told volume 0.
        Assert.Equal(0f, fake.Parameters[s.Voice].volume, 5);
        rain.TransitionTo(0f);
        // The mixer changes at once, but the device hears of it only when a frame passes the new
        // volume on: 0.8 × 0.5 × 1 = 0.4.
        game.Step();
        Assert.Equal(0.8f * 0.5f * 1f, fake.Parameters[s.Voice].volume, 4);
    }

    /// <summary>
    /// Each row breaks one rule, and the message must match exactly so an author can tell which.
    /// The path is held apart in the problem's File.
    /// </summary>
    [Theory]
    [InlineData("sounds/Bad.mixer.json", """{"groups": [{"name": "Music", "parent": "Master"}]}""", "no group 'Master' is named before this one")]
    [InlineData("sounds/Bad.mixer.json", """{"groups": [{"name": "A"}, {"name": "A"}]}""", "group 'A' is named twice")]
    [InlineData("sounds/Bad.snapshot.json", """{"mixer": "sounds/Music.mixer.json", "volumes": [{"group": "Snow"}]}""", "the mixer has no group 'Snow'")]
    [InlineData("sounds/Bad.snapshot.json", """{"volumes": []}""", "a snapshot needs the path of its mixer")]
    [InlineData("sounds/Bad.mixer.json", """{"groups": null}""", "must not be null")]
    [InlineData("sounds/Bad.mixer.json", """{"groups": [null]}""", "expected a group object")]
    [InlineData("sounds/Bad.mixer.json", """{"groups": [{"name": null}]}""", "must not be null")]
    [InlineData("sounds/Bad.mixer.json", """{"groups": [{"name": "A", "parent": null}]}""", "must not be null")]
    [InlineData("sounds/Bad.snapshot.json", """{"mixer": "sounds/Music.mixer.json", "volumes": null}""", "must not be null")]
    [InlineData("sounds/Bad.snapshot.json", """{"mixer": "sounds/Music.mixer.json", "volumes": [null]}""", "expected a group volume object")]
    public void Bad_mixer_files_are_reported_with_the_field(string path, string json, string message)
    {
        using var game = new TestGame(f =>
        {
            // A good mixer is written next to the bad file, so the snapshot rows that name it fail
            // for their own fault and not for a missing mixer.
            f.Write("sounds/Music.mixer.json", MixerFile);
            f.Write(path, json);
        });
        game.Expect(path + ": ");
        Assert.Null(game.Engine.Content.LoadAsset(path));
        Assert.Contains(game.Engine.Content.Problems, p => p.File == path && p.Message == message);
    }
}
